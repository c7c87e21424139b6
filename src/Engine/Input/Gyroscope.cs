using System.Numerics;

namespace QEX.Engine.Input;

/// <summary>A motion sensor reporting angular velocity in radians per second; it reads zero until enabled.</summary>
public sealed class Gyroscope : InputDevice
{
    private Vector3 _pending;

    public Gyroscope(string name = "Gyroscope") : base(name, "Gyroscope") { }

    public static Gyroscope? Current => InputSystem.Of(EngineWorld.Current).GetDevice<Gyroscope>();

    public bool Enabled { get; set; }

    /// <summary>Readings per second the backend should deliver.</summary>
    public float SamplingFrequency { get; set; } = 60f;

    public Vector3 AngularVelocity { get; private set; }

    public void SetAngularVelocity(Vector3 value) => _pending = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : Vector3.Zero;

    private protected override void BeforeCommit() => AngularVelocity = Enabled ? _pending : Vector3.Zero;
}
