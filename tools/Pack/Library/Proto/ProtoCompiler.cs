using System.Diagnostics;

namespace Tavremond.Pack.Proto;

/// <summary>
/// Compiles a folder's .proto files into one serialized FileDescriptorSet (imports included, no source
/// info) with protoc. The arguments go to protoc directly, never through a shell, and files are passed by
/// full path, so no file name can be taken for an option.
/// </summary>
public static class ProtoCompiler
{
    /// <param name="folder">The folder the .proto files and their imports are relative to.</param>
    /// <param name="files">The .proto files' full paths, all below <paramref name="folder"/>.</param>
    /// <param name="error">protoc's own messages, which name the file and line.</param>
    /// <returns>The descriptor set's bytes, or null when protoc failed.</returns>
    public static byte[]? Compile(string protoc, string? include, string folder, IReadOnlyList<string> files, out string? error)
    {
        var output = Path.Combine(Path.GetTempPath(), $"tavremond-pack-{Guid.NewGuid():N}.pb");
        var start = new ProcessStartInfo(protoc)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add("--proto_path=" + folder);
        if (include is not null)
            start.ArgumentList.Add("--proto_path=" + include);
        start.ArgumentList.Add("--include_imports");
        start.ArgumentList.Add("--descriptor_set_out=" + output);
        foreach (var file in files.Order(StringComparer.Ordinal))
            start.ArgumentList.Add(file);
        try
        {
            using var process = Process.Start(start) ?? throw new InvalidOperationException("protoc did not start");
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var messages = (stderr.GetAwaiter().GetResult() + stdout).Trim();
            if (process.ExitCode != 0)
            {
                error = messages.Length > 0 ? messages : $"protoc exited with code {process.ExitCode}";
                return null;
            }

            error = null;
            return File.ReadAllBytes(output);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            error = $"cannot run protoc '{protoc}': {e.Message}";
            return null;
        }
        finally
        {
            File.Delete(output);
        }
    }
}
