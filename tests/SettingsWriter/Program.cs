using Dashlings.Platform;

// Writes settings until it is killed; each number is printed only after its write has returned,
// so the parent knows exactly which writes must have survived.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SettingsWriter <data directory>");
    return 2;
}

var log = new Log();
using var settings = new StoredSettings(args[0], log);
var stdout = Console.Out;
for (int i = 1; i < int.MaxValue; i++)
{
    settings.SetInt("k" + i, i);
    stdout.WriteLine(i);
    stdout.Flush();
}
return 0;
