using Engine;

// Saves a growing record to the store file given as the first argument, over and over, until killed.
// Each completed save is acknowledged with its number on standard output. The record's payload is
// derived from its number, so a reader can tell a whole record from a torn one.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreCrashProbe STORE_FILE");
    return 2;
}

// Standard output carries only the acknowledgements; the store's errors go to standard error.
Log.ConsoleOutput = false;
Log.MessageReceived += (message, _, _) => Console.Error.WriteLine(message);
var store = new KeyValueStore(args[0]);
var n = store.GetInt(CrashRecord.CounterKey, 0);
while (true)
{
    n++;
    store.SetInt(CrashRecord.CounterKey, n);
    store.SetString(CrashRecord.PayloadKey, CrashRecord.Payload(n));
    if (!store.Save())
        return 1;
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}
