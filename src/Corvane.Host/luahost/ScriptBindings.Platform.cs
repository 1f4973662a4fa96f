/*
 * Gives scripts typed access to scene objects, transforms and the members that components share,
 * through lambdas instead of a reflection lookup per call. Register runs RegisterPlatform before
 * the other groups, once per environment. The three entries lead into one another: a SceneObject
 * gives its Transform and components, and both of those give back their SceneObject. A property
 * declared with a getter alone is read-only through its entry.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Lua;

namespace SGame;

public static partial class ScriptBindings
{
    /// <summary>
    /// The engine classes scripts use most, as generated entries: scene objects (made, named, found, activated,
    /// destroyed, and their components added, fetched and destroyed by a class from <c>typeof</c>), their transforms
    /// and the members every component shares. Other engine members are still found by run-time lookup.
    /// </summary>
    private static void RegisterPlatform(LuaEnvironment env)
    {
        // The component methods take a Type value, so the script picks the class at run time,
        // which a generic type argument would not allow. GetComponentInChildren is declared twice
        // under one name, and the argument count tells the two apart: passing includeInactive
        // selects the second. ActiveSelf has no setter here, so a script changes it through
        // SetActive.
        env.RegisterClass<SceneObject>(c => c
            .Constructor(() => new SceneObject())
            .Constructor((string name) => new SceneObject(name))
            .Static("Find", (string name) => SceneObject.Find(name))
            .Property("Name", o => o.Name, (o, name) => o.Name = name)
            .Property("Transform", o => o.Transform)
            .Property("InstanceId", o => o.InstanceId)
            .Property("IsAlive", o => o.IsAlive)
            .Property("ActiveSelf", o => o.ActiveSelf)
            .Property("ActiveInHierarchy", o => o.ActiveInHierarchy)
            .Property("KeptAcrossLoads", o => o.KeptAcrossLoads)
            .Method("SetActive", (SceneObject o, bool value) => o.SetActive(value))
            .Method("DontDestroyOnLoad", o => o.DontDestroyOnLoad())
            .Method("AddComponent", (SceneObject o, Type type) => o.AddComponent(type))
            .Method("GetComponent", (SceneObject o, Type type) => o.GetComponent(type))
            .Method("GetComponents", (SceneObject o, Type type) => o.GetComponents(type))
            .Method("GetComponentInChildren", (SceneObject o, Type type) => o.GetComponentInChildren(type))
            .Method("GetComponentInChildren", (SceneObject o, Type type, bool includeInactive) => o.GetComponentInChildren(type, includeInactive))
            .Method("Destroy", o => o.Destroy()));

        // Assigning Parent runs the one-argument SetParent, so it behaves exactly like that
        // method; a script that has to choose keepWorld must call the two-argument form.
        // LossyScale has no setter, so scale is written through LocalScale.
        env.RegisterClass<Transform>(c => c
            .Property("SceneObject", t => t.SceneObject)
            .Property("Parent", t => t.Parent, (t, parent) => t.SetParent(parent))
            .Property("Root", t => t.Root)
            .Property("ChildCount", t => t.ChildCount)
            .Method("GetChild", (Transform t, int index) => t.GetChild(index))
            .Method("SetParent", (Transform t, Transform? parent) => t.SetParent(parent))
            .Method("SetParent", (Transform t, Transform? parent, bool keepWorld) => t.SetParent(parent, keepWorld))
            .Property("Position", t => t.Position, (t, v) => t.Position = v)
            .Property("LocalPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v)
            .Property("Rotation", t => t.Rotation, (t, v) => t.Rotation = v)
            .Property("LocalRotation", t => t.LocalRotation, (t, v) => t.LocalRotation = v)
            .Property("LocalScale", t => t.LocalScale, (t, v) => t.LocalScale = v)
            .Property("LossyScale", t => t.LossyScale)
            .Method("Translate", (Transform t, Vector3 offset) => t.Translate(offset)));

        // No constructor is declared, so a script gets a plain component from a scene object, by
        // AddComponent or GetComponent. Derived classes with their own entry, such as SWsMgr, do
        // not repeat these shared members there.
        env.RegisterClass<Component>(c => c
            .Property("SceneObject", k => k.SceneObject)
            .Property("Transform", k => k.Transform)
            .Property("Name", k => k.Name)
            .Property("InstanceId", k => k.InstanceId)
            .Property("IsAlive", k => k.IsAlive)
            .Property("Enabled", k => k.Enabled, (k, enabled) => k.Enabled = enabled)
            .Property("IsActiveAndEnabled", k => k.IsActiveAndEnabled)
            .Method("Destroy", k => k.Destroy()));
    }
}
