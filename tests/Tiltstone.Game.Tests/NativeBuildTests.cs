using System.Reflection;
using Tiltstone.Game.Hosting;
using Tiltstone.Platform;

namespace Tiltstone.Game.Tests;

/// <summary>What the natively compiled game needs of the classes content sets up.</summary>
public sealed class NativeBuildTests
{
    /// <summary>
    /// Compiled ahead of time, the game can make a list by reflection only where the compiler saw that list
    /// type made, so content fills the list an object starts with: every list field that content can set,
    /// on a component or on a plain object inside one, starts as a list of the object's own.
    /// </summary>
    [Fact]
    public void EveryListThatContentCanSet_StartsAsAListOfItsOwn()
    {
        var faults = new List<string>();
        var seen = new HashSet<Type>();
        var queue = new Queue<Type>(GameSetup.Registry.Names.Select(n => GameSetup.Registry.Find(n)!));
        Assert.True(queue.Count > 50);
        while (queue.TryDequeue(out var type))
        {
            if (!seen.Add(type)) continue;
            object one = Activator.CreateInstance(type)!, two = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly))
            {
                var t = f.FieldType;
                bool list = t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
                if (list && (f.GetValue(one) is not { } mine || ReferenceEquals(mine, f.GetValue(two))))
                    faults.Add($"{type.Name}.{f.Name}");
                var inner = list ? t.GetGenericArguments()[0] : t.IsArray ? t.GetElementType()! : t;
                if (inner.IsClass && !typeof(Component).IsAssignableFrom(inner) && inner.GetConstructor(Type.EmptyTypes) != null
                    && (inner.Assembly == typeof(Component).Assembly || inner.Assembly == typeof(GameSetup).Assembly))
                    queue.Enqueue(inner);
            }
        }
        Assert.Empty(faults);
    }
}
