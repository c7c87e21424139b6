/*
 * Checks that NetWriter and NetReader cope when eight threads use a type for the first time at the
 * same moment. Each of 24 passes wraps the last type in another array layer, so the threads meet a
 * type not serialized before, and runs RoundTrip on it by reflection. Failures are gathered under
 * a lock and asserted after the last pass.
 */
using System.Reflection;
using Xunit;

namespace QEX.Net.Tests;

public class SerializerRaceTests
{
    /// <summary>Used by this test only, so every array type built on it is resolved here for the first time.</summary>
    private enum RaceKind { A, B }

    [Fact]
    public void ManyThreadsMakingTheFirstUseOfATypeTogetherAllSucceed()
    {
        const int threads = 8;
        var failures = new List<string>();
        var type = typeof(RaceKind);
        object value = RaceKind.B;
        for (var depth = 1; depth <= 24; depth++)
        {
            // Depth 1 gives RaceKind[] holding B, and depth 2 gives RaceKind[][] holding that
            // array.
            var element = type;
            var inner = value;
            type = element.MakeArrayType();
            var array = Array.CreateInstance(element, 1);
            array.SetValue(inner, 0);
            value = array;
            var roundTrip = typeof(SerializerRaceTests).GetMethod(nameof(RoundTrip), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
            // Holds the threads until all eight are ready; otherwise the first could finish its
            // round trip before the others start.
            using var start = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
            {
                start.SignalAndWait();
                // An exception that escaped a thread would end the test process, so it is caught
                // and recorded here.
                try { roundTrip.Invoke(null, new[] { value }); }
                catch (TargetInvocationException e) { lock (failures) failures.Add($"depth {depth}: {e.InnerException!.Message}"); }
            })).ToArray();
            foreach (var t in workers) t.Start();
            foreach (var t in workers) t.Join();
        }
        Assert.Empty(failures);
    }

    private static void RoundTrip<T>(T value)
    {
        var w = new NetWriter();
        w.Write(value);
        var back = new NetReader(w.ToArray()).Read<T>();
        var written = new NetWriter();
        written.Write(back);
        // Compares encodings, which needs no equality rule for T.
        Assert.Equal(w.ToArray(), written.ToArray());
    }
}
