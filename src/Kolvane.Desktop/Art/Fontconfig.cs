using System.Runtime.InteropServices;

namespace Kolvane.Desktop.Art;

/// <summary>
/// The system's fonts through fontconfig's own library, in this process: what "fc-match" and
/// "fc-list" print, without starting a program for each question (a start-up asks three). No
/// fontconfig library: no fonts found, and the painter falls back as it does without fonts.
/// </summary>
internal static unsafe partial class Fontconfig
{
    private const string Library = "libfontconfig.so.1";
    private const int MatchPattern = 0;
    private const int ResultMatch = 0;

    // One question at a time: the first one loads fontconfig's configuration and caches.
    private static readonly Lock Gate = new();

    [StructLayout(LayoutKind.Sequential)]
    private struct FontSet
    {
        public int Count;
        public int Capacity;
        public nint* Fonts;
    }

    /// <summary>The file of the font that best matches a pattern such as "sans:bold", as fc-match picks it; null when none.</summary>
    public static string? Match(string pattern)
    {
        lock (Gate)
        {
            try
            {
                var p = FcNameParse(pattern);
                if (p == 0) return null;
                try
                {
                    if (FcConfigSubstitute(0, p, MatchPattern) == 0) return null;
                    FcDefaultSubstitute(p);
                    var best = FcFontMatch(0, p, out var result);
                    if (best == 0) return null;
                    try
                    {
                        return result == ResultMatch ? FileOf(best) : null;
                    }
                    finally
                    {
                        FcPatternDestroy(best);
                    }
                }
                finally
                {
                    FcPatternDestroy(p);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }
    }

    /// <summary>The files of every font a pattern such as ":lang=ko:weight=bold" lists, as fc-list lists them.</summary>
    public static IReadOnlyList<string> List(string pattern)
    {
        lock (Gate)
        {
            try
            {
                var p = FcNameParse(pattern);
                if (p == 0) return [];
                var objects = FcObjectSetCreate();
                try
                {
                    if (objects == 0 || FcObjectSetAdd(objects, "file") == 0) return [];
                    var set = FcFontList(0, p, objects);
                    if (set == null) return [];
                    try
                    {
                        var files = new List<string>(set->Count);
                        for (var i = 0; i < set->Count; i++)
                            if (FileOf(set->Fonts[i]) is { } file) files.Add(file);
                        return files;
                    }
                    finally
                    {
                        FcFontSetDestroy(set);
                    }
                }
                finally
                {
                    if (objects != 0) FcObjectSetDestroy(objects);
                    FcPatternDestroy(p);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return [];
            }
        }
    }

    private static string? FileOf(nint font) =>
        FcPatternGetString(font, "file", 0, out var file) == ResultMatch && file != 0 ? Marshal.PtrToStringUTF8(file) : null;

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint FcNameParse(string name);

    [LibraryImport(Library)]
    private static partial int FcConfigSubstitute(nint config, nint pattern, int kind);

    [LibraryImport(Library)]
    private static partial void FcDefaultSubstitute(nint pattern);

    [LibraryImport(Library)]
    private static partial nint FcFontMatch(nint config, nint pattern, out int result);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(nint pattern, string name, int index, out nint value);

    [LibraryImport(Library)]
    private static partial void FcPatternDestroy(nint pattern);

    [LibraryImport(Library)]
    private static partial nint FcObjectSetCreate();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcObjectSetAdd(nint set, string name);

    [LibraryImport(Library)]
    private static partial void FcObjectSetDestroy(nint set);

    [LibraryImport(Library)]
    private static partial FontSet* FcFontList(nint config, nint pattern, nint objects);

    [LibraryImport(Library)]
    private static partial void FcFontSetDestroy(FontSet* set);
}
