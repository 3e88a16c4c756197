#pragma warning disable CA1050 // Scripts reach some shell classes in the global namespace; the bridge must too.
public static class GameUtility
{
    public static string SafeReadAllText(string path) => "text of " + path;
}
#pragma warning restore CA1050
