/*
 * Checks the line format of SDebug: a time to the second, the full name of the calling class, then
 * the message, logged at the matching engine level.
 */
using System.Text.RegularExpressions;
using Code.CommonUtil;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Shared.Tests.CommonUtil;

public class SDebugTests
{
    [Fact]
    public void LinesCarryTimeCallerAndMessageAtTheirLevel()
    {
        using var log = new LogCapture();
        SDebug.LogInfo("hello");
        SDebug.LogWarning(42);
        // A null message leaves nothing after the colon.
        SDebug.LogError(null);
        // A lambda's body is a method of its own, yet the line must name the class that contains
        // it.
        Action viaLambda = () => SDebug.LogInfo("from lambda");
        viaLambda();

        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Info }, log.Lines.Select(l => l.Level));
        Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2} QEX\.Shared\.Tests\.CommonUtil\.SDebugTests: hello$"), log.Lines[0].Text);
        Assert.EndsWith("SDebugTests: 42", log.Lines[1].Text);
        Assert.EndsWith("SDebugTests: ", log.Lines[2].Text);
        Assert.EndsWith("QEX.Shared.Tests.CommonUtil.SDebugTests: from lambda", log.Lines[3].Text);
    }

    [Fact]
    public void ClassWithoutNamespaceIsWrittenAsDotAndName()
    {
        using var log = new LogCapture();
        GlobalLogger.Log();
        // The dot between namespace and class stays even when the namespace is empty.
        Assert.EndsWith(" .GlobalLogger: global", log.Lines.Single().Text);
    }
}
