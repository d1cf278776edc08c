using System.Diagnostics;
using vardelle;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop;

/// <summary>
/// The system clipboard for shared things. The window's own clipboard holds plain text only; a picture
/// goes on as image/png through wl-copy (Wayland) or xclip (X11) when the tool is installed. Either
/// tool serves one kind at a time, so a picture takes the clipboard's place and the texts stay off it;
/// what could not be kept is said in the log.
/// </summary>
public sealed class SystemClipboard(Func<string, string?>? findTool = null, Func<string, string?>? environment = null) : IClipboard
{
    private static readonly TimeSpan ToolBound = TimeSpan.FromSeconds(5);
    private readonly Func<string, string?> findTool = findTool ?? FindOnPath;
    private readonly Func<string, string?> environment = environment ?? Environment.GetEnvironmentVariable;

    public void Put(string? plainText, string? htmlText, byte[]? png)
    {
        if (png != null)
        {
            if (PictureTool() is { } tool)
            {
                if (Run(tool.Path, tool.Arguments, png))
                {
                    Log.Info($"Shared picture put on the clipboard as image/png through {Path.GetFileName(tool.Path)}"
                        + (plainText != null ? "; the clipboard holds one kind at a time, so the text is not on it." : "."));
                    return;
                }
            }
            else Log.Warning("The shared picture cannot go on the clipboard: neither wl-copy (Wayland) nor xclip (X11) is installed.");
        }
        if (plainText == null) return;
        if (World.Current is not { } world)
        {
            Log.Warning("No window clipboard to put the shared text on.");
            return;
        }
        world.Input.SetClipboard(plainText);
        Log.Info("Shared text put on the clipboard as plain text" + (htmlText != null && htmlText != plainText ? " (the window's clipboard takes no HTML)." : "."));
    }

    private (string Path, string[] Arguments)? PictureTool()
    {
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) && findTool("wl-copy") is { } wl)
            return (wl, ["--type", "image/png"]);
        if (!string.IsNullOrEmpty(environment("DISPLAY")) && findTool("xclip") is { } x)
            return (x, ["-selection", "clipboard", "-target", "image/png", "-in"]);
        return null;
    }

    /// <summary>Hands the bytes to the tool, which stays behind to serve them, as these tools do.</summary>
    private static bool Run(string path, string[] arguments, byte[] input)
    {
        try
        {
            // No redirected output: the tool's serving child would hold our pipes open.
            var info = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardInput = true };
            foreach (var a in arguments) info.ArgumentList.Add(a);
            using var process = Process.Start(info);
            if (process == null) return false;
            process.StandardInput.BaseStream.Write(input);
            process.StandardInput.Close();
            if (!process.WaitForExit(ToolBound))
            {
                Log.Warning($"{Path.GetFileName(path)} did not take the picture within {ToolBound.TotalSeconds:0} s.");
                return false;
            }
            if (process.ExitCode == 0) return true;
            Log.Warning($"{Path.GetFileName(path)} could not take the picture (exit code {process.ExitCode}).");
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning($"{Path.GetFileName(path)} could not be run: {e.Message}");
            return false;
        }
    }

    private static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}
