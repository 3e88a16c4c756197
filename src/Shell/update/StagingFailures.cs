/// <summary>
/// Tells a staging write that retrying cannot mend (a name or path the file system refuses, no permission, a
/// read-only disk) from one that may pass later (a full disk the player can clear, a passing fault).
/// </summary>
internal static class StagingFailures
{
    // The error numbers of Linux and the BSDs that .NET passes on as the exception's HResult.
    private const int NotADirectory = 20, IsADirectory = 21, InvalidArgument = 22, ReadOnlyFileSystem = 30,
        NameTooLong = 36, IllegalByteSequence = 84, FileExists = 17;

    public static bool IsPermanent(Exception failure) => failure switch
    {
        PathTooLongException or UnauthorizedAccessException or ArgumentException or NotSupportedException => true,
        DirectoryNotFoundException or FileNotFoundException => false,
        IOException io => io.HResult is NotADirectory or IsADirectory or InvalidArgument or ReadOnlyFileSystem
            or NameTooLong or IllegalByteSequence or FileExists,
        _ => false,
    };
}
