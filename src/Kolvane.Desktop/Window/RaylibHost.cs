using System.Diagnostics;
using Kolvane.Desktop.Art;
using Kolvane.Desktop.Audio;
using Kolvane.Desktop.Window;
using Kolvane.Game.Art;
using Kolvane.Game.Hosting;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Game.Platform.Replays;
using Raylib_cs;

namespace Kolvane.Desktop;

/// <summary>
/// The window host: opens the Raylib window, paints the art atlas, plays the sounds and runs
/// the game's frames (optionally driven by a script). Also the two offline commands that need
/// no window: --contact-sheet and --export-sounds.
///
/// Options of this host (beyond the common ones): --screenshot-window (script screenshots take
/// the whole window, bars included, instead of the canvas), --quit-after SECONDS, --scene NAME
/// (start on that scene), --report-startup (print start-up time and peak memory), --report-stages
/// (print when each start-up stage ended), --no-cache (paint and render afresh), --bench-frames N
/// (measure frame cost on a full synthetic board, print figures, quit), --export-icon PATH
/// [--icon-size N] (write the application icon as a PNG and exit; 256 pixels by default).
/// </summary>
internal static partial class RaylibHost
{
    public static int Run(CommandLine options)
    {
        RaylibLog.Install(options.Dev);
        if (options.ExportSounds != null) return SoundLibrary.Export(options.ExportSounds);
        if (options.ContactSheet != null) return WriteContactSheet(options.ContactSheet);

        // A replay that cannot be played is refused before any window opens.
        Replay? replay = null;
        if (options.ReplayPath != null)
        {
            replay = ReplayHost.Load(options);
            if (replay == null) return CommandLine.BadArgumentsExitCode;
        }

        if (X11Display.Problem() is { } problem)
        {
            Console.Error.WriteLine("kolvane: " + problem);
            return 1;
        }
        try
        {
            return RunWindow(options, replay);
        }
        finally
        {
            X11Display.ReleaseCheck();
        }
    }

    private static int RunWindow(CommandLine options, Replay? replay)
    {
        Script? script = null;
        if (options.ScriptPath != null)
        {
            try
            {
                script = Script.Load(options.ScriptPath);
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine($"kolvane: {e.Message}");
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"kolvane: cannot read the script {options.ScriptPath}: {e.Message}");
                return 1;
            }
        }


        using var game = new WindowGame(options);
        if (replay != null) game.WithReplay(replay);
        return game.Run(script);
    }

    /// <summary>Writes the application icon (no window, no font needed).</summary>
    public static int WriteAppIcon(string? path, string? sizeText)
    {
        if (string.IsNullOrEmpty(path))
        {
            Console.Error.WriteLine("kolvane: --export-icon needs a file path");
            return CommandLine.BadArgumentsExitCode;
        }
        var size = 256;
        if (sizeText != null && (!int.TryParse(sizeText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out size) || size < 16 || size > 1024))
        {
            Console.Error.WriteLine($"kolvane: --icon-size needs a whole number of pixels from 16 to 1024, not \"{sizeText}\"");
            return CommandLine.BadArgumentsExitCode;
        }
        try
        {
            var icon = new ArtPainter(null).PaintAppIcon(size);
            PngFile.Write(path, icon.Width, icon.Height, icon.ToRgba8(), hasAlpha: true);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kolvane: cannot write the icon {path}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Paints the atlas and writes it with every name under its picture; no window unless no font is found.</summary>
    private static int WriteContactSheet(string path)
    {
        var sw = Stopwatch.StartNew();
        var fontPath = GlyphFont.LocateSystemFont();
        var font = fontPath != null ? GlyphFont.FromFile(fontPath) : null;
        var openedWindow = false;
        if (font == null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // raylib's own font exists only with a window: open a hidden one just for the glyphs.
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "Kolvane");
            openedWindow = Raylib.IsWindowReady();
            if (openedWindow) font = GlyphFont.FromBuiltin();
        }
        if (font == null) Log.Info("no font found: captions are left blank on the contact sheet");
        try
        {
            var painter = new ArtPainter(font);
            var atlas = Atlas.Build(painter, ArtCatalog.Entries);
            var (w, h, rgba) = ContactSheet.Render(atlas, painter, ArtCatalog.Entries);
            PngFile.Write(path, w, h, rgba, hasAlpha: true);
            Console.WriteLine($"wrote {ArtCatalog.Entries.Count} pictures ({atlas.PaintedCount} painted in {atlas.PaintTime.TotalMilliseconds:F0} ms, " +
                $"atlas {Atlas.Width}x{atlas.Height}, {atlas.Fill:P0} filled, font {painter.FontSource}) to {Path.GetFullPath(path)} in {sw.ElapsedMilliseconds} ms");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kolvane: cannot write the contact sheet {path}: {e.Message}");
            return 1;
        }
        finally
        {
            if (openedWindow) Raylib.CloseWindow();
        }
    }
}
