namespace Code.ApiEntity;

/// <summary>A test form of the backend.</summary>
public sealed class TestForm
{
    public string? text;
}
