using Engine.Platform;

// Writes numbered preferences as fast as it can and acknowledges each one after the call returns,
// so a test can kill it mid-burst and check that every acknowledged write survived.
var path = args[0];
int count = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
using var prefs = new SqlitePreferences(path);
var output = Console.Out;
for (int i = 0; i < count; i++)
{
    prefs.SetString("k" + i, "value-" + i);
    output.WriteLine(i);
    output.Flush();
}
