namespace Kolvane.Desktop.Art;

/// <summary>Writes PNG files through a temporary file and a rename: a reader never sees half a picture.</summary>
internal static class PngFile
{
    public static void Write(string path, int width, int height, byte[] pixels, bool hasAlpha)
    {
        var bytes = Kolvane.Game.Platform.Png.Encode(width, height, pixels, hasAlpha);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, overwrite: true);
    }
}
