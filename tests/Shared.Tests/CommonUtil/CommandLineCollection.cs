using Xunit;

namespace QEX.Shared.Tests.CommonUtil;

/// <summary>
/// The command line is the process's own: the tests that set it, and the HTTP prefix that reads its
/// "-url" option, run one at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class CommandLineCollection
{
    public const string Name = "Command line";
}
