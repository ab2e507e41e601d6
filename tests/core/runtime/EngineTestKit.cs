namespace Dipole.Tests.Core.Runtime;

/// <summary>
/// What the test behaviours saw, in order, as "name.Callback@frame". Tests in the "Engine" collection run
/// one at a time, so one shared journal is enough; every test class clears it in its constructor.
/// </summary>
internal static class Journal
{
    public static readonly List<string> Lines = new();

    public static void Add(string line) => Lines.Add(line);

    public static void Clear() => Lines.Clear();

    public static int IndexOf(string line)
    {
        int i = Lines.IndexOf(line);
        Assert.True(i >= 0, $"'{line}' was not recorded. Recorded: {string.Join(", ", Lines)}");
        return i;
    }

    public static int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public static string[] With(string prefix) => Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>Asserts that the lines were recorded in this order (other lines may come between).</summary>
    public static void InOrder(params string[] lines)
    {
        int last = -1;
        foreach (var line in lines)
        {
            int i = IndexOf(line);
            Assert.True(i > last, $"'{line}' came too early. Recorded: {string.Join(", ", Lines)}");
            last = i;
        }
    }
}

/// <summary>Records every lifecycle callback with the frame it ran in.</summary>
internal class Probe : Behaviour
{
    public override void Awake() => Journal.Add($"{Name}.Awake@{Time.FrameCount}");

    public override void OnEnable() => Journal.Add($"{Name}.OnEnable@{Time.FrameCount}");

    public override void OnDisable() => Journal.Add($"{Name}.OnDisable@{Time.FrameCount}");

    public override void Start() => Journal.Add($"{Name}.Start@{Time.FrameCount}");

    public override void Update() => Journal.Add($"{Name}.Update@{Time.FrameCount}");

    public override void LateUpdate() => Journal.Add($"{Name}.LateUpdate@{Time.FrameCount}");

    public override void OnDestroy() => Journal.Add($"{Name}.OnDestroy@{Time.FrameCount}");
}

internal static class Make
{
    /// <summary>An object with a <see cref="Probe"/>, created outside any build (Awake runs at once).</summary>
    public static GameObject Probed(string name, Transform? parent = null)
    {
        var o = new GameObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.AddComponent<Probe>();
        return o;
    }

    public static Prefab ProbePrefab(string name) => new(name, () =>
    {
        var o = new GameObject(name);
        o.AddComponent<Probe>();
        return o;
    });
}
