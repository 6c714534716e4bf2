using Dashlings.Platform;
using Microsoft.Data.Sqlite;

// Two helpers for the store's tests, run as separate processes:
//   SettingsWriter <dir>                 writes settings until it is killed; each number is printed only
//                                        after its write is on disk, so the parent knows which must survive.
//   SettingsWriter --hold <dir> <secs>   holds the write lock of <dir>/settings.db for that long, printing
//                                        "holding" once it has the lock.
if (args.Length == 3 && args[0] == "--hold")
{
    using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
    {
        DataSource = Path.Combine(args[1], "settings.db"),
        Pooling = false,
    }.ToString());
    connection.Open();
    using (var begin = connection.CreateCommand())
    {
        begin.CommandText = "BEGIN EXCLUSIVE";
        begin.ExecuteNonQuery();
    }
    Console.Out.WriteLine("holding");
    Console.Out.Flush();
    Thread.Sleep(TimeSpan.FromSeconds(double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture)));
    using (var commit = connection.CreateCommand())
    {
        commit.CommandText = "COMMIT";
        commit.ExecuteNonQuery();
    }
    return 0;
}

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SettingsWriter <data directory> | --hold <data directory> <seconds>");
    return 2;
}

var log = new Log();
using var settings = new StoredSettings(args[0], log);
var stdout = Console.Out;
for (int i = 1; i < int.MaxValue; i++)
{
    settings.SetInt("k" + i, i);
    if (!settings.WaitUntilSaved()) return 1;
    stdout.WriteLine(i);
    stdout.Flush();
}
return 0;
