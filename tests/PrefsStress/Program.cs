using Couchfire.Runtime;

// Saves the preference store as fast as it can, reporting each finished save, until killed.
var store = new PreferenceStore(args[0]);
store.Load();
var padding = new string('x', 2000);
for (var i = store.GetInt("counter"); ; i++)
{
    store.SetInt("counter", i);
    store.SetString("padding", padding + i);
    store.Save();
    Console.WriteLine(i);
}
