using Bloomline.Engine;
using Raylib_cs;

namespace Bloomline.Desktop.Backend;

/// <summary>Reads the drawn frame back and writes it as a PNG file, atomically.</summary>
public static class Screenshot
{
    /// <summary>Saves the current back buffer (call after drawing, before the buffers swap).</summary>
    public static bool SaveScreen(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            // The exporter picks the format by extension, so the temporary file ends in .png too.
            var tmp = full + "." + Environment.ProcessId + ".tmp.png";
            bool ok = Raylib.ExportImage(img, tmp);
            Raylib.UnloadImage(img);
            if (!ok) { Log.Error($"Screenshot '{path}' could not be written"); TryDelete(tmp); return false; }
            File.Move(tmp, full, overwrite: true);
            Log.Info($"Screenshot saved: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
    }

    static void TryDelete(string p) { try { File.Delete(p); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
}
