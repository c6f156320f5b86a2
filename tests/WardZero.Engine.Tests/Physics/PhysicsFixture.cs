/*
 * Builds the boxes, spheres, floor and player capsule that physics tests share, and offers a
 * behaviour that logs trigger callbacks. Each builder makes a GameObject, places it and adds one
 * collider or controller, returning that component so a test can adjust it further. The tests call
 * the builders inside host.Do, with the host already created.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;

namespace WardZero.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes made of real objects.</summary>
internal static class PhysicsFixture
{
    public static BoxCollider Box(Vector3 position, Vector3 size, Vector3? euler = null, int layer = 0, bool trigger = false, string name = "box")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        // A null euler leaves the object's rotation as created.
        if (euler is { } e) go.Transform.EulerAngles = e;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(Vector3 position, float radius, bool trigger = false, string name = "sphere")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    /// <summary>A floor slab whose top face is at y = 0.</summary>
    public static BoxCollider Floor(float size = 40f) => Box(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), name: "floor");

    /// <summary>A standard player capsule (height 2, radius 0.5, centre at the transform) standing on y = 0.</summary>
    public static CharacterController Player(Vector3 feet, string name = "player")
    {
        var go = new GameObject(name) { Tag = "Player" };
        // Half the height of 2 is 1, and the extra 0.08 starts the capsule just clear of the floor
        // instead of touching it. Code that reads the feet before the first downward move
        // therefore gets 0.08, not 0.
        go.Transform.Position = feet + new Vector3(0, 1.08f, 0);
        return go.AddComponent<CharacterController>();
    }

    /// <summary>Records trigger callbacks as "Enter:name", "Stay:name", "Exit:name".</summary>
    internal sealed class TriggerLog : Behaviour
    {
        public List<string> Events { get; } = [];
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("Enter:" + other.GameObject.Name);
        protected internal override void OnTriggerStay(Collider other) => Events.Add("Stay:" + other.GameObject.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("Exit:" + other.GameObject.Name);
        /// <summary>
        /// Matches by ordinal prefix, so "Enter" counts entries for all objects and "Enter:box"
        /// also counts one named "box2".
        /// </summary>
        public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
    }
}
