using System.Collections;
using PegFall.Engine.Timing;

namespace PegFall.Game.Shell;

/// <summary>Small operations on scene objects and components used throughout the game.</summary>
public static class Extensions
{
    /// <summary>Every T in the loaded scenes, inactive ones included: scene by scene, root by root, depth first.</summary>
    public static List<T> FindAllObjectsOfType<T>() where T : class
    {
        var all = new List<T>();
        if (Runtime.Current is not { } rt) return all;
        foreach (var scene in rt.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                all.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return all;
    }

    /// <summary>The first T of the first loaded scene that has one (inactive ones included), or null.</summary>
    public static T? FindFirstObjectOfType<T>() where T : class
    {
        if (Runtime.Current is not { } rt) return null;
        foreach (var scene in rt.Scenes.LoadedScenes)
        {
            var inScene = new List<T>();
            foreach (var root in scene.Roots)
                inScene.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
            if (inScene.Count > 0) return inScene[0];
        }
        return null;
    }

    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    public static T GetOrAddComponent<T>(this Component component) where T : Component, new() =>
        component.GameObject.GetOrAddComponent<T>();

    public static bool HasComponent<T>(this SceneObject obj) where T : class => obj.GetComponent<T>() != null;

    public static bool HasComponent<T>(this Component component) where T : class => component.GameObject.HasComponent<T>();

    /// <summary>Destroys every child of the node (at the end of the frame, like every destroy).</summary>
    public static void DestroyAllChildren(this SceneObject node)
    {
        foreach (var child in node.Children.ToArray()) SceneObject.Destroy(child);
    }

    /// <summary>Runs the action one frame later, as a timed sequence of the owner (so not if the owner is switched off first).</summary>
    public static void ExecuteNextFrame(this Component owner, Action? action)
    {
        if (action == null) return;
        owner.StartCoroutine(NextFrame(action));
    }

    static IEnumerator NextFrame(Action action)
    {
        yield return Wait.NextFrame;
        action();
    }
}

public static class IListExtensions
{
    /// <summary>Shuffles in place: each position i from the first to the one before last swaps with a uniform j in [i, count − 1].</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (var i = 0; i < list.Count - 1; i++)
        {
            var j = Rng.Shared.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
