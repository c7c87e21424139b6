using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Code.AssetRecords;
using Code.HotUpdate;
using Code.ItemTypes;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using UI.Lobby;
using ReplaySoundLibrary = Replay.ReplaySoundLibrary;

namespace Code.Resource;

/// <summary>
/// Reads the gameplay asset records of the content: item types (their class named by "kind"), skins and
/// hand-object animator graphs, the wear mask's record, the replay's sound library and the title plates' catalog. Templates, skins, clips and controllers are referenced by location;
/// curves are lists of [time, value] or [time, value, inTangent, outTangent]; a sprite is an object with
/// a size in world units and an optional texture location.
/// </summary>
public static class ContentRecordJson
{
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    public static readonly JsonSerializerOptions Options = Build(referencesSkins: true);

    // A skin record itself is read without the converter that reads skins as references.
    private static readonly JsonSerializerOptions SkinOptions = Build(referencesSkins: false);

    private static JsonSerializerOptions Build(bool referencesSkins)
    {
        var options = ContentFieldJson.AddConverters(new JsonSerializerOptions { IncludeFields = true, PropertyNameCaseInsensitive = true });
        options.Converters.Add(new LocationConverter<Prefab>());
        if (referencesSkins) options.Converters.Add(new LocationConverter<ItemSkin>());
        options.Converters.Add(new LocationConverter<AnimationClip>());
        options.Converters.Add(new LocationConverter<RuntimeAnimatorController>());
        options.Converters.Add(new CurveKeys());
        options.Converters.Add(new AudioClipConverter());
        return options;
    }

    private static readonly Dictionary<string, Type> ItemKinds = new()
    {
        ["GunType"] = typeof(GunType),
        ["NadeType"] = typeof(NadeType),
        ["BombType"] = typeof(BombType),
        ["ColdWeaponType"] = typeof(ColdWeaponType),
        ["DefuseKitType"] = typeof(DefuseKitType),
    };

    private static int _registered;

    /// <summary>Installs the decoders of the records; safe to call more than once.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        AssetDecoders.Register<ItemType>(ReadItemType);
        AssetDecoders.Register<ItemSkin>(ReadItemSkin);
        AssetDecoders.Register<RuntimeAnimatorController>(AnimatorGraphJson.Read);
        AssetDecoders.Register<AnimatorController>(AnimatorGraphJson.Read);
        AssetDecoders.Register<MapTextureInfo>(ReadMapTextureInfo);
        AssetDecoders.Register<WearMaskConfig>(ReadWearMaskConfig);
        AssetDecoders.Register<ReplaySoundLibrary>((location, bytes) => (ReplaySoundLibrary)Deserialize(Parse(location, bytes), typeof(ReplaySoundLibrary), location));
        AssetDecoders.Register<TitleRarityCatalog>((location, bytes) => (TitleRarityCatalog)Deserialize(Parse(location, bytes), typeof(TitleRarityCatalog), location));
    }

    /// <summary>The wear mask's record: its two textures as pictures beside the app.</summary>
    public static WearMaskConfig ReadWearMaskConfig(string location, byte[] bytes) =>
        (WearMaskConfig)Deserialize(Parse(location, bytes), typeof(WearMaskConfig), location);

    /// <summary>A map picture's record: its picture named by its location in the package, its scale and centre.</summary>
    public static MapTextureInfo ReadMapTextureInfo(string location, byte[] bytes)
    {
        var node = Parse(location, bytes);
        var picture = node["mapSprite"]?.GetValue<string>();
        node.Remove("mapSprite");
        var info = (MapTextureInfo)Deserialize(node, typeof(MapTextureInfo), location);
        if (!string.IsNullOrEmpty(picture))
            info.mapSprite = ResLoader.LoadSync<Sprite>(picture) ?? throw new InvalidDataException($"Map picture {picture} of {location} was not found.");
        return info;
    }

    public static ItemType ReadItemType(string location, byte[] bytes)
    {
        var node = Parse(location, bytes);
        var kind = node["kind"]?.GetValue<string>() ?? throw new InvalidDataException($"Item type {location} has no kind.");
        if (!ItemKinds.TryGetValue(kind, out var type)) throw new InvalidDataException($"Item type {location} has the unknown kind {kind}.");
        node.Remove("kind");
        return (ItemType)Deserialize(node, type, location);
    }

    public static ItemSkin ReadItemSkin(string location, byte[] bytes) => (ItemSkin)Deserialize(Parse(location, bytes), typeof(ItemSkin), location, SkinOptions);

    private static JsonObject Parse(string location, byte[] bytes)
    {
        try
        {
            return JsonNode.Parse(bytes, documentOptions: Strict) as JsonObject ?? throw new InvalidDataException($"Asset {location} is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Asset {location} is not valid JSON: {e.Message}", e);
        }
    }

    private static object Deserialize(JsonObject node, Type type, string location, JsonSerializerOptions? options = null)
    {
        try
        {
            return node.Deserialize(type, options ?? Options) ?? throw new InvalidDataException($"Asset {location} is empty.");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            throw new InvalidDataException($"Asset {location} is not a valid {type.Name}: {e.Message}", e);
        }
    }

    private sealed class LocationConverter<T> : JsonConverter<T> where T : class
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            var location = reader.GetString();
            if (string.IsNullOrEmpty(location)) return null;
            return ResLoader.LoadSync<T>(location) ?? throw new InvalidDataException($"Referenced asset {location} was not found.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => throw new NotSupportedException();
    }

    private sealed class AudioClipConverter : JsonConverter<AudioClip>
    {
        public override AudioClip? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            var location = reader.GetString();
            return string.IsNullOrEmpty(location) ? null : new AudioClip(location);
        }

        public override void Write(Utf8JsonWriter writer, AudioClip value, JsonSerializerOptions options) => throw new NotSupportedException();
    }
}
