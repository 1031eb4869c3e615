using System.Globalization;
using System.Text;
using Engine;
using Rect = Engine.UI.Rect;

namespace Desktop.Hosting;

/// <summary>
/// The texts one frame drew, one a line in drawing order: "X Y W H" of the rectangle it was drawn in (window pixels,
/// whole numbers), a tab, then the text with its line breaks written as "\n". What input scripts read back.
/// </summary>
public static class TextsFile
{
    public static void Write(string path, IReadOnlyList<(string Text, Rect Where)> drawn, GameLog log)
    {
        var sb = new StringBuilder();
        foreach (var (text, r) in drawn)
            sb.Append(CultureInfo.InvariantCulture, $"{MathF.Round(r.X)} {MathF.Round(r.Y)} {MathF.Round(r.Width)} {MathF.Round(r.Height)}\t")
                .Append(text.Replace("\n", "\\n")).Append('\n');
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            // Written whole and then moved, so a reader that waits for the file never sees half of it.
            File.WriteAllText(path + ".part", sb.ToString());
            File.Move(path + ".part", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"texts: cannot write {path}: {e.Message}");
        }
    }
}
