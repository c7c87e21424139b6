using QEX.DevBackend;

namespace QEX.Shared.Tests.Backend;

public static class EnvelopeExtensions
{
    /// <summary>The parameter texts; a JSON null element shows as "(null)", a missing array fails.</summary>
    public static string[] Texts(this BackendEnvelope envelope) =>
        (envelope.Parameters ?? throw new InvalidOperationException("no parameters array")).Select(p => p ?? "(null)").ToArray();
}
