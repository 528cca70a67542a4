using System.Text.Json.Nodes;
using Engine;
using Engine.Backends.Software;
using Engine.Text;

namespace Shell.Tests.Boot;

/// <summary>
/// The retry prompt's texts of every language with words, laid out in the loading screen's error
/// label (its size, font size and alignment read from the real first scene) with the machine's
/// fonts: lines break between words, also where the words are glued by no-break spaces.
/// </summary>
public sealed class RetryTextWrapTests : IDisposable
{
    readonly SoftwareRenderer renderer = new(720, 1280);
    readonly TextRenderer text;

    public RetryTextWrapTests() => text = new TextRenderer(renderer);

    public void Dispose() => text.Dispose();

    /// <summary>The error label of the loading scene: its rectangle size, font size and alignment.</summary>
    static (Vector2 Size, float FontSize, TextAlignment Alignment) ErrorLabel()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "LoadingScene.scene.json")))!;
        var label = Find(scene["objects"]!.AsArray(), "TextError") ?? throw new InvalidOperationException("the loading scene has no TextError");
        var size = label["transform"]!["sizeDelta"]!.AsArray();
        var component = label["components"]!.AsArray().Single(c => (string?)c!["type"] == "Engine.UI.Text")!;
        return (new Vector2((float)size[0]!, (float)size[1]!), (float)component["fontSize"]!,
            Enum.Parse<TextAlignment>((string)component["alignment"]!));
    }

    static JsonNode? Find(JsonArray objects, string name)
    {
        foreach (var o in objects)
        {
            if ((string?)o!["name"] == name) return o;
            if (o["children"] is JsonArray children && Find(children, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>Every language whose texts separate words with spaces (Chinese breaks between any characters).</summary>
    public static TheoryData<string, int> RetryTexts()
    {
        var data = new TheoryData<string, int>();
        foreach (var (key, _) in LoadingTexts.Create())
            if (!key.StartsWith("zh", StringComparison.Ordinal))
                foreach (int index in new[] { 2, Loading.STORAGE_TEXT }) data.Add(key, index);
        return data;
    }

    static bool IsWordSeparator(char c) => c is ' ' or '\n' or '\u00A0';

    [Theory]
    [MemberData(nameof(RetryTexts))]
    public void The_retry_prompt_wraps_between_words(string language, int index)
    {
        string prompt = LoadingTexts.Create().Single(e => e.Key == language).Value[index];
        var (size, fontSize, alignment) = ErrorLabel();

        var layout = text.Layout(prompt, fontSize, size, alignment);

        var lines = new List<string>();
        foreach (var line in layout.Lines)
        {
            lines.Add(prompt[line.Start..line.End]);
            // A line ends at the end of the text, at a line break or after a space of either kind.
            bool endsBetweenWords = line.End == prompt.Length || IsWordSeparator(prompt[line.End]) || IsWordSeparator(prompt[line.End - 1]);
            Assert.True(endsBetweenWords, $"{language} text {index} is cut inside a word: [{string.Join(" | ", lines)}] ...");
            Assert.True(line.Width <= size.x + 0.5f, $"{language} text {index}: a line of {line.Width} px is wider than the label's {size.x}");
        }
    }

    [Fact]
    public void The_Filipino_and_Malay_retry_prompts_need_their_no_break_spaces_to_wrap()
    {
        // These two lines are wider than the label and have no plain space: they show the fault, not a lucky fit.
        var (size, fontSize, _) = ErrorLabel();
        foreach (string language in new[] { "fil_", "ms_" })
        {
            string secondLine = LoadingTexts.Create().Single(e => e.Key == language).Value[2].Split('\n')[1];
            var oneLine = text.Layout(secondLine, fontSize, size, wrap: false);
            Assert.True(oneLine.Lines[0].Width > size.x, $"{language}: the second line fits on one line");
            Assert.DoesNotContain(' ', secondLine.Replace("sekali lagi", "")); // only no-break spaces between the words
        }
    }
}
