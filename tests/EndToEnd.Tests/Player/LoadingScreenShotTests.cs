using TestSupport;
using System.Net;
using System.Net.Sockets;
using EndToEnd.Tests.Support;
using StbImageSharp;

namespace EndToEnd.Tests.Player;

/// <summary>
/// The loading screen in a real window under Xvfb, in every language and with the retry prompt.
/// The pictures are kept in the test output's "screenshots" folder for people to look at.
/// </summary>
public sealed class LoadingScreenShotTests(LoadingScreenShotTests.Shots shots) : IClassFixture<LoadingScreenShotTests.Shots>
{
    static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>A content server that accepts connections and never answers: a development build
    /// then waits on its version check, and the loading screen stays up.</summary>
    sealed class SilentServer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly List<TcpClient> held = new();
        public SilentServer()
        {
            listener.Start();
            Task.Run(AcceptForever);
        }
        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
        void AcceptForever()
        {
            try
            {
                while (true)
                {
                    var client = listener.AcceptTcpClient();
                    lock (held) held.Add(client);
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }
        public void Dispose()
        {
            listener.Stop();
            lock (held) foreach (var c in held) c.Dispose();
        }
    }

    public static TheoryData<string, string> Languages => new()
    {
        { "en_US", "en" }, { "pt_BR", "pt" }, { "es_ES", "es" }, { "de_DE", "de" }, { "zh_CN", "zh_cn" }, { "zh_TW", "zh_xx" },
        { "id_ID", "id" }, { "ru_RU", "ru" }, { "it_IT", "it" }, { "fr_FR", "fr" }, { "fil_PH", "fil" }, { "ms_MY", "ms" },
    };

    /// <summary>The loading screen of each language, taken once per run of this class.</summary>
    public sealed class Shots
    {
        readonly Dictionary<string, ImageResult> taken = new();

        public ImageResult Of(string locale, string name)
        {
            lock (taken)
            {
                if (taken.TryGetValue(locale, out var image)) return image;
                using var server = new SilentServer();
                using var run = new RunFolder($"servers\nhttp://127.0.0.1:{server.Port}");
                File.WriteAllText(Path.Combine(run.PackageData, "manifest_version.dat"), "1.0.0");
                var shot = Shot($"loading_{name}.png");
                var result = PlayerProcess.Run(run.Args("--package-id", "com.rhythm.shell.v_dev", "--locale", locale, "--seconds", "2.3", "--screenshot", shot));
                Assert.True(result.ExitCode == 0, $"the player exited with {result.ExitCode} for {locale}:\n{result.Stderr}");
                return taken[locale] = Load(shot);
            }
        }
    }

    /// <summary>Rows of the title band.</summary>
    const int TitleTop = 300, TitleBottom = 420;

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public void The_loading_screen_shows_title_tip_percent_and_circle(string locale, string name)
    {
        var image = shots.Of(locale, name);
        Assert.True(Lit(image, TitleTop, TitleBottom) > 400, "no title text");      // title band
        Assert.True(Near(image, 1040, 1080, (184, 176, 216)) > 100, "no tip text"); // tip band, in its colour
        Assert.True(Lit(image, 740, 800) > 80, "no percent text");     // percent under the circle
        Assert.True(Lit(image, 570, 710, cyan: true) > 100, "no circle");

        // Its own title: the twelve titles are twelve different texts, so the title drawn for this
        // language must look unlike the title drawn for every other one (an all-English screen fails here).
        foreach (var row in Languages)
        {
            string other = (string)row[0];
            if (other == locale) continue;
            int differing = TitleDifference(image, shots.Of(other, (string)row[1]));
            int smaller = Math.Min(Lit(image, TitleTop, TitleBottom), Lit(shots.Of(other, (string)row[1]), TitleTop, TitleBottom));
            Assert.True(differing > smaller / 10, $"the title drawn for {locale} looks like the one for {other}: {differing} of about {smaller} title pixels differ");
        }
    }

    /// <summary>Pixels of the title band that are text in one picture and not in the other.</summary>
    static int TitleDifference(ImageResult a, ImageResult b)
    {
        int n = 0;
        for (int y = TitleTop; y < TitleBottom; y++)
            for (int x = 0; x < a.Width; x++)
            {
                int i = (y * a.Width + x) * 4;
                bool litA = a.Data[i] + a.Data[i + 1] + a.Data[i + 2] > 450, litB = b.Data[i] + b.Data[i + 1] + b.Data[i + 2] > 450;
                if (litA != litB) n++;
            }
        return n;
    }

    // English, and the two languages whose prompt glues its words with no-break spaces: the
    // pictures show the prompt wrapping between words.
    [WindowTheory]
    [InlineData("en_US", "en")]
    [InlineData("fil_PH", "fil")]
    [InlineData("ms_MY", "ms")]
    public void A_development_build_whose_server_fails_shows_the_retry_prompt(string locale, string name)
    {
        int closedPort;
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); closedPort = ((IPEndPoint)probe.LocalEndpoint).Port; }
        using var run = new RunFolder($"servers\nhttp://127.0.0.1:{closedPort}");
        File.WriteAllText(Path.Combine(run.PackageData, "manifest_version.dat"), "1.0.0");
        var shot = Shot($"loading_retry_{name}.png");
        var result = PlayerProcess.Run(run.Args("--package-id", "com.rhythm.shell.v_dev", "--locale", locale, "--seconds", "2", "--screenshot", shot));
        Assert.Equal(0, result.ExitCode);
        var image = Load(shot);
        Assert.True(Lit(image, 900, 990) > 300, "no error text");
        Assert.True(Pink(image, 1040, 1120) > 5000, "no retry button");
        Assert.True(Near(image, 1040, 1080, (184, 176, 216)) < 50, "the tip shows with the prompt");
    }

    static string Shot(string file)
    {
        Directory.CreateDirectory(ShotFolder);
        return Path.Combine(ShotFolder, file);
    }

    static ImageResult Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((720, 1280), (image.Width, image.Height));
        return image;
    }

    /// <summary>Bright pixels (text) in a band of rows; with <paramref name="cyan"/>, the spinner's colour.</summary>
    static int Lit(ImageResult img, int y0, int y1, bool cyan = false)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 4;
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                if (cyan ? b > 150 && g > 120 && r < 140 : r + g + b > 450) n++;
            }
        return n;
    }

    static int Near(ImageResult img, int y0, int y1, (int R, int G, int B) c)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (Math.Abs(img.Data[i] - c.R) + Math.Abs(img.Data[i + 1] - c.G) + Math.Abs(img.Data[i + 2] - c.B) < 40) n++;
            }
        return n;
    }

    static int Pink(ImageResult img, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (img.Data[i] > 220 && img.Data[i + 1] < 120 && img.Data[i + 2] > 130) n++;
            }
        return n;
    }
}
