using System.Globalization;
using Platform.Storage;

// Usage: SettingsCrashWriter <data-folder>
//        SettingsCrashWriter --once <data-folder> [key=int ...]
// Opens the settings store there and, frame after frame, writes an increasing counter and values derived
// from it, then calls EndFrame and prints the counter it has just committed ("start N" first, N being
// the counter found on opening). It runs until it is killed. SettingsCrashTests.CheckFrame in
// Platform.Tests checks the same rules.
if (args.Length >= 2 && args[0] == "--once")
{
    // One short run, for tests that run it as another user: prints the store's status and every int
    // it holds, sets the given ints, saves and closes.
    using var once = new SqliteSettingsStore(args[1]);
    Console.Out.WriteLine("status " + once.Status.State + " " + once.Status.Reason);
    foreach (var pair in args.Skip(2))
    {
        var parts = pair.Split('=');
        Console.Out.WriteLine("read " + parts[0] + " " + once.GetInt(parts[0], -1).ToString(CultureInfo.InvariantCulture));
        once.SetInt(parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture));
    }
    once.Save();
    Console.Out.WriteLine("after " + once.Status.State);
    return 0;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SettingsCrashWriter <data-folder>");
    return 2;
}

using var store = new SqliteSettingsStore(args[0]);
int counter = store.GetInt("counter", 0);
Console.Out.WriteLine("start " + counter.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();

while (true)
{
    counter++;
    if (counter % 97 == 0)
    {
        // A frame that empties the store and fills it again must still land as one.
        store.DeleteAll();
    }
    store.SetInt("counter", counter);
    store.SetString("text", "frame " + counter.ToString(CultureInfo.InvariantCulture) + " \u2713 \U0001F992");
    store.SetString("mirror", counter.ToString(CultureInfo.InvariantCulture));
    store.SetFloat("half", counter + 0.5f);
    if (counter % 3 == 0)
    {
        store.DeleteKey("toggle");
    }
    else
    {
        store.SetInt("toggle", counter);
    }
    // A value of changing size, so that pages split and the log checkpoints now and then.
    store.SetString("bulk", new string((char)('a' + counter % 26), counter * 37 % 3000));
    if (counter % 50 == 0)
    {
        store.Save();
    }
    else
    {
        store.EndFrame();
    }
    Console.Out.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
