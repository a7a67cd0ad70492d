namespace Tolva.Tests.Support;

/// <summary>How hard the long-running checks push: a quick share by default, the full run with TOLVA_LONG_TESTS=1.</summary>
public static class TestScale
{
    public static bool Long => Environment.GetEnvironmentVariable("TOLVA_LONG_TESTS") == "1";

    public static int Pick(int quick, int full) => Long ? full : quick;
}
