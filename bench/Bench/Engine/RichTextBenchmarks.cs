using BenchmarkDotNet.Attributes;
using QEX.Engine;
using QEX.Engine.UI;

namespace QEX.Bench.Engine;

/// <summary>Parsing 800 KB of chat text with a stray closing tag every 70 characters: the parser against the one it replaced.</summary>
[InProcess]
[WarmupCount(1)]
[IterationCount(5)]
[MemoryDiagnoser]
public class RichTextBenchmarks
{
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        const string line = "lorem ipsum dolor sit amet, consectetur adipiscing elit, sed do</b> ";
        _text = string.Concat(Enumerable.Repeat(line, 800 * 1024 / line.Length));
    }

    [Benchmark(Baseline = true)]
    public int Reference() => ReferenceRichTextParser.Parse(_text, Color.White, 20f, bold: false).Count;

    [Benchmark]
    public int Current() => RichTextParser.Parse(_text, Color.White, 20f, bold: false).Count;
}
