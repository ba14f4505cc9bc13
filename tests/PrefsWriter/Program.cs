using Engine;
using PrefsWriter;

// Usage: PrefsWriter <preference file> [generations]
// Writes generation after generation (continuing after the one already in the file), flushing each one,
// forever or for the given number of generations. Prints "ready <generation>" once its first generation is
// on disk, so the test knows a kill from then on lands somewhere in the steady writing loop.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: PrefsWriter <preference file> [generations]");
    return 2;
}

int limit = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
var store = new PreferenceStore(args[0], message => Console.Error.WriteLine(message));
int generation = store.GetInt(GenerationData.GenerationKey);
for (int written = 0; written < limit; written++)
{
    generation++;
    int count = GenerationData.KeyCount(generation);
    for (int i = 0; i < GenerationData.MaxKeyCount; i++)
    {
        if (i < count)
        {
            store.SetInt(GenerationData.IntKey(i), GenerationData.IntValue(generation, i));
            store.SetFloat(GenerationData.FloatKey(i), GenerationData.FloatValue(generation, i));
            store.SetString(GenerationData.StringKey(i), GenerationData.StringValue(generation, i));
        }
        else
        {
            store.DeleteKey(GenerationData.IntKey(i));
            store.DeleteKey(GenerationData.FloatKey(i));
            store.DeleteKey(GenerationData.StringKey(i));
        }
    }

    store.SetInt(GenerationData.GenerationKey, generation);
    store.FlushIfDirty();
    if (store.IsDirty)
    {
        Console.Error.WriteLine("write failed");
        return 1;
    }

    if (written == 0)
    {
        Console.Out.WriteLine("ready " + generation.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }
}

return 0;
