namespace UI;

/// <summary>What a <see cref="ScreenStick"/> reports: a vector scaled by how far it is pushed, or a unit direction with a stage.</summary>
public enum StickType
{
    Linear = 0,
    Stage = 1,
}
