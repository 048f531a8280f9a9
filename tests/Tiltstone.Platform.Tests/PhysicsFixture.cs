using System.Numerics;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Platform.Tests;

/// <summary>Small physics scenes built in code, stepped one physics step per frame.</summary>
internal static class PhysicsFixture
{
    /// <summary>One frame of this length runs exactly one physics step.</summary>
    public const float Step = GameTime.DefaultStepLength;

    public static Runtime Scene(Action<Runtime> build)
    {
        var rt = new Runtime(new CodeScenes().Add(1, "Fixture", build));
        rt.LoadSceneNow(1);
        return rt;
    }

    public static void Steps(this Runtime rt, int count)
    {
        for (int i = 0; i < count; i++) rt.Frame(Step);
    }

    public static void Seconds(this Runtime rt, float seconds) => rt.Steps((int)MathF.Round(seconds / Step));

    public static SceneObject Box(this Runtime rt, string name, Vector3 localPosition, Vector3 size, SceneObject? parent = null, bool trigger = false)
    {
        var obj = rt.CreateObject(name, parent);
        obj.LocalPosition = localPosition;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return obj;
    }

    public static RigidBody Ball(this Runtime rt, string name, Vector3 position, float radius = 0.45f, string tag = "Player")
    {
        var obj = rt.CreateObject(name);
        obj.Tag = tag;
        obj.Position = position;
        obj.AddComponent<SphereCollider>().radius = radius;
        return obj.AddComponent<RigidBody>();
    }

    /// <summary>A flat floor of square slabs, <paramref name="countX"/> × <paramref name="countZ"/>, top face at y = 0, under <paramref name="parent"/>.</summary>
    public static void Floor(this Runtime rt, SceneObject parent, int countX, int countZ, float slab = 2f)
    {
        for (int x = 0; x < countX; x++)
            for (int z = 0; z < countZ; z++)
                rt.Box($"Slab{x}_{z}", new Vector3((x - (countX - 1) / 2f) * slab, -0.5f, (z - (countZ - 1) / 2f) * slab), new Vector3(slab, 1f, slab), parent);
    }
}

/// <summary>Writes every physics callback it gets into a shared list, with the step number.</summary>
internal sealed class CallbackLog : Component
{
    public List<string> entries = new();

    private string Stamp => $"{Time.PhysicsSteps}";
    protected internal override void OnTriggerEnter(Collider other) => entries.Add($"{Object.Name} enter {other.Object.Name} @{Stamp}");
    protected internal override void OnTriggerStay(Collider other) => entries.Add($"{Object.Name} stay {other.Object.Name} @{Stamp}");
    protected internal override void OnTriggerExit(Collider other) => entries.Add($"{Object.Name} exit {other.Object.Name} @{Stamp}");
    protected internal override void OnContactBegin(Contact contact) => entries.Add($"{Object.Name} contact {contact.OtherObject.Name} @{Stamp}");
}
