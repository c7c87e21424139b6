using QEX.Engine;

/// <summary>Base of components that hand a text to whoever asks; the hot-update assembly's panels derive from it.</summary>
public abstract class StringValueGetter : Component
{
    public abstract string GetValue();
}
