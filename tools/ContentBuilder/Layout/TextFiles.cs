using System.Text;
using Engine;

namespace ContentBuilder;

/// <summary>Atomic writes of the small text files of a content root: UTF-8 without a byte order mark,
/// bare LF line feeds (the player splits at LF and keeps any CR).</summary>
public static class TextFiles
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/> atomically.</summary>
    public static void Write(string path, string text)
    {
        if (text.Contains('\r')) throw new ArgumentException($"{path}: text files of a content root use bare LF line feeds", nameof(text));
        AtomicFile.WriteAllBytes(path, Utf8.GetBytes(text));
    }

    /// <summary>Writes <paramref name="text"/> unless the file already holds exactly it, so that an
    /// unchanged file keeps its time stamp (and the caches of whoever serves it).</summary>
    public static void WriteIfChanged(string path, string text)
    {
        if (File.Exists(path) && File.ReadAllText(path, Utf8) == text) return;
        Write(path, text);
    }
}
