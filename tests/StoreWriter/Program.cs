using Haulage.Engine;
using Haulage.StoreWriter;

// Usage: StoreWriter <store path> <count>
// Writes count values of each type, prints "written" and then waits forever, so that the caller can kill it
// before the store is closed.
var store = new SqliteKeyValueStore(args[0]);
int count = int.Parse(args[1]);
for (int i = 0; i < count; i++)
{
    store.SetInt(WrittenValues.IntKey(i), WrittenValues.Int(i));
    store.SetFloat(WrittenValues.FloatKey(i), WrittenValues.Float(i));
    store.SetString(WrittenValues.TextKey(i), WrittenValues.Text(i));
}
Console.Out.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);
