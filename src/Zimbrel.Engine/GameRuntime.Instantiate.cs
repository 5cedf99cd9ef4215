using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine;

public sealed partial class GameRuntime
{
    // Process-wide cache of the copyable fields per component type; filled on first use, never changed after.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _copyableFields = new();

    /// <summary>
    /// A deep copy of <paramref name="original"/> with its children and components. Component fields
    /// that point at objects, transforms or components inside the copied tree point at the copies;
    /// lists and arrays are copied the same way; meshes are copied (each copy owns its own), other
    /// references (materials, clips, sprites) are shared; control listeners are not copied. The copy's
    /// components get their Awake after all fields are set (after the build, inside a scene build).
    /// Without a parent the copy is a root at the original's world placement; with one, it keeps the
    /// original's local placement under that parent.
    /// </summary>
    public GameObject Instantiate(GameObject original, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
        {
            throw new ArgumentException($"'{original.Name}' has been destroyed.", nameof(original));
        }

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var copy = CopyTree(original, parent, map, pairs);
        if (parent is null)
        {
            copy.Transform.Position = original.Transform.Position;
            copy.Transform.Rotation = original.Transform.Rotation;
            copy.Transform.LocalScale = original.Transform.LossyScale;
        }

        foreach (var (source, target) in pairs)
        {
            target.Enabled = source.Enabled;
            foreach (var field in CopyableFields(source.GetType()))
            {
                field.SetValue(target, Remap(field.GetValue(source), map));
            }
        }

        foreach (var (_, target) in pairs)
        {
            RegisterComponent(target);
        }

        return copy;
    }

    private GameObject CopyTree(GameObject source, GameObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = CreateObject(source.Name, parent);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Tag = source.Tag;
        copy.SetActive(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var component in source.ComponentList)
        {
            if (!component.IsAlive)
            {
                continue;
            }

            var clone = (Component)Activator.CreateInstance(component.GetType())!;
            copy.AttachCopy(clone);
            map[component] = clone;
            pairs.Add((component, clone));
        }

        foreach (var child in source.Children)
        {
            if (child.IsAlive)
            {
                CopyTree(child, copy, map, pairs);
            }
        }

        return copy;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Component or Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Mesh mesh:
                if (!map.TryGetValue(mesh, out var meshCopy))
                {
                    meshCopy = mesh.Clone();
                    map[mesh] = meshCopy;
                }

                return meshCopy;
            case string:
                return value;
            case ClickEvent:
                // Listeners are added by code for one control; a copy starts without them.
                return new ClickEvent();
            case not null when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(ValueChangedEvent<>):
                return Activator.CreateInstance(value.GetType());
            case Array array when array.Rank == 1:
                var elementType = array.GetType().GetElementType()!;
                var newArray = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    newArray.SetValue(elementType.IsValueType ? array.GetValue(i) : Remap(array.GetValue(i), map), i);
                }

                return newArray;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    newList.Add(Remap(item, map));
                }

                return newList;
            default:
                return value;
        }
    }

    private static FieldInfo[] CopyableFields(Type type) => _copyableFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(NotCopiedAttribute)) || IsNotCopiedProperty(current, field))
                {
                    continue;
                }

                fields.Add(field);
            }
        }

        return fields.ToArray();
    });

    private static bool IsNotCopiedProperty(Type type, FieldInfo field)
    {
        // Backing field of an auto-property: "<Name>k__BackingField".
        if (!field.Name.StartsWith('<'))
        {
            return false;
        }

        var name = field.Name[1..field.Name.IndexOf('>')];
        var property = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return property?.IsDefined(typeof(NotCopiedAttribute)) == true;
    }
}
