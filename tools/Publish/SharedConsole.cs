namespace QEX.Publish;

/// <summary>The tool's two writers, safe to use from a child process's reader threads.</summary>
internal sealed class SharedConsole(TextWriter output, TextWriter errors)
{
    private readonly Lock _gate = new();

    public void Out(string line)
    {
        lock (_gate) output.WriteLine(line);
    }

    public void Error(string line)
    {
        lock (_gate) errors.WriteLine(line);
    }

    /// <summary>Writes the reason and gives the failing exit code.</summary>
    public int Fail(string message)
    {
        Error(message);
        return 2;
    }
}
