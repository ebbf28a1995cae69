namespace Haulage.StoreWriter;

/// <summary>What the writer stores, shared with the test that checks it after the kill.</summary>
public static class WrittenValues
{
    public static string IntKey(int i) => "int" + i;
    public static string FloatKey(int i) => "float" + i;
    public static string TextKey(int i) => "text" + i;
    public static int Int(int i) => i * 7919 - 100_000;
    public static float Float(int i) => i / 3f;
    public static string Text(int i) => $"truck {i} — ünïcode '\"\n";
}
