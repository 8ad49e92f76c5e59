using Velorin.Engine;

// Writes the settings file without pause until killed, so a test can kill it mid-write and inspect what is left.
// Every write holds one iteration number i: "counter" = i, "f" = i * 0.5, "k0".."k199" = i (the padding makes
// each write long enough to be caught in the middle).

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: velorin-storewriter <path-to-settings.json>");
    return 2;
}

using var log = new Log(console: Console.Error);
var store = new SettingsStore(args[0], log);
string[] padding = Enumerable.Range(0, 200).Select(n => $"k{n}").ToArray();

// Carry on from the previous run so the counter only ever grows across kills.
int i = store.HasKey("counter") ? store.GetInt("counter") + 1 : 0;
while (true)
{
    store.SetInt("counter", i);
    store.SetFloat("f", i * 0.5f);
    foreach (string key in padding)
    {
        store.SetInt(key, i);
    }

    store.Flush();
    if (!store.IsDirty)
    {
        Console.Out.WriteLine($"wrote {i}");
        Console.Out.Flush();
    }

    i++;
}
