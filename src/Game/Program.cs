namespace Countersteer;

// Stand-in entry point so the game project builds until the real start-up lands.
internal static class Program
{
    private static int Main() => 0;
}
