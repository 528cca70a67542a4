// UI benchmark: one screen of 500 text labels and 200 images, headless, drawn into a renderer
// that only counts draw calls. Run with
//   dotnet run -c Release --project bench/UI.Bench
// It prints a Markdown table; bench/UI.Bench/README.md keeps the figures.
using System.Diagnostics;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using Label = Engine.UI.Text;

const int Labels = 500, Images = 200, WarmUpFrames = 200, Frames = 2000;

Log.SetConsole(false);
var renderer = new NullRenderer(720, 1280);
using var host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(renderer: renderer) });
var labels = BuildScreen();

var coldWatch = Stopwatch.StartNew();
host.Step(); // the first frame lays every label out and rasterises the glyphs
coldWatch.Stop();
host.Step(WarmUpFrames);

var rows = new List<string>();
rows.Add(Measure("500 labels + 200 images, texts stable", () => { }));

// Every frame, 50 labels take another string from a set of 100 already shown: a relayout is a cache hit.
var known = Enumerable.Range(0, 100).Select(i => $"Score {i:000}").ToArray();
int tick = 0;
rows.Add(Measure("same, 50 labels switch to another known string every frame", () =>
{
    for (int i = 0; i < 50; i++) labels[(tick * 50 + i) % Labels].text = known[(tick + i) % known.Length];
    tick++;
}));

// Every frame, 50 labels show strings never shown before (a running counter): each is laid out anew.
var fresh = Enumerable.Range(0, (WarmUpFrames + Frames) * 50).Select(i => $"#{i}").ToArray();
int next = 0;
rows.Add(Measure("same, 50 labels show a new string every frame", () =>
{
    for (int i = 0; i < 50; i++) labels[(next + i) % Labels].text = fresh[next + i];
    next += 50;
}));

// 100 labels switch once to Arabic texts that wrap onto two lines (laid out right to left), then stay.
var arabic = Enumerable.Range(0, 100).Select(i => $"مرحبا بكم في لعبة الإيقاع {i}").ToArray();
bool switched = false;
rows.Add(Measure("same, 100 labels show wrapped Arabic, texts stable", () =>
{
    if (switched) return;
    for (int i = 0; i < 100; i++) labels[i].text = arabic[i];
    switched = true;
}));

// Every frame, 50 labels show Arabic strings never shown before: each is laid out and reordered anew.
var freshArabic = Enumerable.Range(0, (WarmUpFrames + Frames) * 50).Select(i => $"مرحبا {i}").ToArray();
int nextArabic = 0;
rows.Add(Measure("same, 50 labels show a new Arabic string every frame", () =>
{
    for (int i = 0; i < 50; i++) labels[(nextArabic + i) % Labels].text = freshArabic[nextArabic + i];
    nextArabic += 50;
}));

Console.WriteLine($"first frame (cold: {Labels} labels laid out, glyphs rasterised): {coldWatch.Elapsed.TotalMilliseconds:0.0} ms; " +
    $"draw calls in the last frame: {renderer.LastFrameDrawCalls}; layouts built by the text renderer in all: {SharedText.For(renderer).LayoutsBuilt}");
Console.WriteLine();
Console.WriteLine("| benchmark | frames | wall ms/frame | CPU ms/frame | bytes/frame |");
Console.WriteLine("|---|---|---|---|---|");
foreach (var row in rows) Console.WriteLine(row);
return 0;

List<Label> BuildScreen()
{
    var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
    var list = new List<Label>();
    for (int i = 0; i < Images; i++)
    {
        var image = Add(canvas.transform, "Image" + i, (i % 10) * 72, (i / 10) * 64, 70, 60).gameObject.AddComponent<Image>();
        image.color = new Color(i % 3 / 2f, i % 5 / 4f, 0.5f, 0.8f);
    }
    for (int i = 0; i < Labels; i++)
    {
        var label = Add(canvas.transform, "Label" + i, (i % 5) * 144, (i / 5) * 12.8f, 140, 24).gameObject.AddComponent<Label>();
        label.fontSize = 16;
        label.text = $"Item {i}";
        list.Add(label);
    }
    return list;
}

static RectTransform Add(Transform parent, string name, float x, float y, float w, float h)
{
    var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
    rt.SetParent(parent, worldPositionStays: false);
    rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
    rt.sizeDelta = new Vector2(w, h);
    rt.anchoredPosition = new Vector2(x, y);
    return rt;
}

string Measure(string name, Action beforeFrame)
{
    for (int i = 0; i < WarmUpFrames; i++) { beforeFrame(); host.Step(); }
    var process = Process.GetCurrentProcess();
    GC.Collect();
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    var cpuBefore = process.TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    for (int i = 0; i < Frames; i++) { beforeFrame(); host.Step(); }
    wall.Stop();
    process.Refresh();
    var cpu = process.TotalProcessorTime - cpuBefore;
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    return $"| {name} | {Frames} | {wall.Elapsed.TotalMilliseconds / Frames:0.000} | {cpu.TotalMilliseconds / Frames:0.000} | {bytes / (double)Frames:0.0} |";
}
