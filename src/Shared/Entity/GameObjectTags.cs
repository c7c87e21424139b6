namespace Code.Entity;

/// <summary>Scene object tags shared by code and content.</summary>
public static class GameObjectTags
{
    public const string VisibilityAreaMesh = "VisibilityAreaMesh";
    public const string Canvas = "Canvas";
    public const string NickNameSettingsLoader = "NickNameSettingsLoader";
    public const string LagCompensation = "LagCompensation";
    public const string SceneListener = "SceneListener";

    /// <summary>Also the name of the characters' physics layer.</summary>
    public const string Player = "Player";

    public const string NeedDeletePlayerInfo = "NeedDeletePlayerInfo";

    /// <summary>Also the name of the smoke physics layer.</summary>
    public const string Smoke = "Smoke";
}
