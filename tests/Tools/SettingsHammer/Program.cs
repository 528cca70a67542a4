// Writes the settings store in a tight loop until killed: each round sets every key to the round
// number and saves. A run carries on from the last round the store holds, so the rounds a test sees
// across kills never go back unless a saved round was lost. It prints "writing" after its third
// round. A test kills this process at a random moment and checks that the store it reopens holds
// one complete round.
using Engine;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SettingsHammer <settings file>");
    return 2;
}
Log.SetConsole(false);
var store = new SettingsStore(args[0]);
int written = 0;
for (int round = store.GetInt("key0", 0) + 1; ; round++)
{
    for (int k = 0; k < 50; k++) store.SetInt($"key{k}", round);
    store.SetString("padding", new string('x', 4096 + round % 100));
    store.Save();
    if (++written == 3) Console.WriteLine("writing");
}
