using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2;

namespace Tiltstone.Platform.Physics;

/// <summary>
/// The physics library keeps the pairs of shapes whose boxes overlap in an open-addressing table of at
/// least 16384 slots, and walks every slot on every step: for a board with a few dozen overlapping pairs
/// that walk was half of a headless step. Starting the table small lets it walk a few dozen slots. The
/// library grows it to its own size as soon as more than half of it fills and never shrinks it below that
/// again, so after each step a table far larger than its pairs need is rehashed down by the library's own
/// resize. The table works the same at any power-of-two size, so nothing but the cost changes.
/// </summary>
internal static class SmallPairTable
{
    /// <summary>Slots to start with: room for 32 pairs before the library grows the table.</summary>
    public const int Slots = 64;

    /// <summary>A trimmed table has this many slots per pair, so it grows again only once its pairs have doubled.</summary>
    public const int SlotsPerPair = 4;

    private static readonly FieldInfo? TableField = typeof(Jitter2.Collision.DynamicTree)
        .GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        .FirstOrDefault(f => f.FieldType.Name == "PairHashSet");
    private static readonly FieldInfo? SlotsField = FieldOfTable("Slots", BindingFlags.Instance | BindingFlags.Public);
    private static readonly FieldInfo? CountField = FieldOfTable("count", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly MethodInfo? ResizeMethod = ResizeOfTable();

    // A trimmed build keeps just these members of the library's table for reflection; where the library
    // differs, the table is left as it is.
    [DynamicDependency("Slots", "Jitter2.Collision.PairHashSet", "Jitter2")]
    [DynamicDependency("count", "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The fields are kept by the dependencies above.")]
    private static FieldInfo? FieldOfTable(string name, BindingFlags flags) => TableField?.FieldType.GetField(name, flags);

    [DynamicDependency("Resize(System.Int32)", "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The method is kept by the dependency above.")]
    private static MethodInfo? ResizeOfTable() => TableField?.FieldType.GetMethod(
        "Resize", BindingFlags.Instance | BindingFlags.NonPublic, null, new[] { typeof(int) }, null);

    /// <summary>Off leaves the library's table as it is (tests compare the two).</summary>
    internal static bool Enabled = true;

    /// <summary>Whether this version of the library has the table where expected (a test holds it).</summary>
    public static bool Supported => SlotsField?.FieldType.GetElementType() != null && CountField != null && ResizeMethod != null;

    /// <summary>Shrinks the table of a world that has no pairs yet; does nothing where the library differs.</summary>
    public static void Apply(World world)
    {
        if (!Supported || !Enabled) return;
        object? table = TableField!.GetValue(world.DynamicTree);
        if (table == null || (int)CountField!.GetValue(table)! != 0) return;
        SlotsField!.SetValue(table, Array.CreateInstanceFromArrayType(SlotsField.FieldType, Slots));
    }

    /// <summary>
    /// Called after each step: rehashes a table at least four times larger than its pairs need down to
    /// <see cref="SlotsPerPair"/> slots per pair. Costs two reads on the usual step, when nothing changes.
    /// </summary>
    public static void Trim(World world)
    {
        if (!Enabled || !Supported) return;
        var (size, count) = world.DynamicTree.HashSetInfo;
        int target = Fit(count);
        if (size < target * 4) return;
        object? table = TableField!.GetValue(world.DynamicTree);
        if (table != null) ResizeMethod!.Invoke(table, new object[] { target });
    }

    /// <summary>The smallest power of two, at least <see cref="Slots"/>, with <see cref="SlotsPerPair"/> slots per pair.</summary>
    public static int Fit(int pairs)
    {
        int size = Slots;
        while (size < SlotsPerPair * pairs) size *= 2;
        return size;
    }

    /// <summary>The table's current size, for tests.</summary>
    public static int SizeOf(World world) =>
        Supported && TableField!.GetValue(world.DynamicTree) is { } t ? ((Array)SlotsField!.GetValue(t)!).Length : -1;
}
