/*
 * Turns the engine's begin-collide events into collision calls on components. OnBeginCollide only
 * records each pair while the engine steps, since handlers may change the bodies being stepped;
 * DispatchContacts then tells both sides through Notify and empties the list.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace CoinToss.Engine.Physics;

// Collision-enter: recorded while the engine steps, delivered to components once the step is over.
public sealed partial class PhysicsWorld
{
    // The contacts Prewarm makes are no collisions.
    private bool _prewarming;

    private void OnBeginCollide(PhysicsBody raisedOn, Arbiter arbiter)
    {
        // The engine raises the event on both bodies of the pair; record it once.
        if (_prewarming || arbiter.Body1 != raisedOn.Body || arbiter.Body2.Tag is not PhysicsBody other)
        {
            return;
        }

        ref var data = ref arbiter.Handle.Data;
        _contactEvents.Add(new ContactEvent(raisedOn, other, data.Key.Key1, data.Key.Key2, ContactPoint(ref data, arbiter)));
    }

    /// <summary>
    /// Takes the first contact slot in use, stored relative to the first body, and makes it a world
    /// point. With no slot in use the result is the first body's position.
    /// </summary>
    private static Vector3 ContactPoint(ref ContactData data, Arbiter arbiter)
    {
        var mask = data.UsageMask;
        var offset = (mask & ContactData.MaskContact0) != 0 ? data.Contact0.RelativePosition1
            : (mask & ContactData.MaskContact1) != 0 ? data.Contact1.RelativePosition1
            : (mask & ContactData.MaskContact2) != 0 ? data.Contact2.RelativePosition1
            : (mask & ContactData.MaskContact3) != 0 ? data.Contact3.RelativePosition1
            : Jitter2.LinearMath.JVector.Zero;
        return arbiter.Body1.Position + offset;
    }

    private void DispatchContacts()
    {
        if (_contactEvents.Count == 0)
        {
            return;
        }

        try
        {
            // By index: a handler may destroy or disable objects, which removes bodies but adds no events.
            for (var i = 0; i < _contactEvents.Count; i++)
            {
                var contact = _contactEvents[i];
                if (contact.First.IsRemoved || contact.Second.IsRemoved)
                {
                    continue;
                }

                Notify(contact.First, contact.Second, contact);
                // The first side's handlers may just have removed the second body.
                if (!contact.Second.IsRemoved)
                {
                    Notify(contact.Second, contact.First, contact);
                }
            }
        }
        finally
        {
            // Runs also when a handler throws, so the contacts left over are dropped and not
            // delivered again after a later step.
            _contactEvents.Clear();
        }
    }

    private static void Notify(PhysicsBody self, PhysicsBody other, in ContactEvent contact)
    {
        var gameObject = self.GameObject;
        if (!gameObject.ActiveInHierarchy)
        {
            return;
        }

        // Seen from self: a coin falling at (0, -3, 0) onto a static tray gets (0, 3, 0), and the
        // tray gets (0, -3, 0).
        var collision = new Collision
        {
            Other = other.GameObject,
            Collider = other.FindCollider(contact.ShapeId1, contact.ShapeId2),
            Rigidbody = other.Rigidbody,
            Point = contact.Point,
            RelativeVelocity = Speed(other) - Speed(self),
        };
        var components = gameObject.Components;
        // Components added by a handler lie beyond this count and are not told of this contact;
        // the second loop bound covers handlers that remove some.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsActiveAndEnabled)
            {
                component.RunOnCollisionEnter(collision);
            }
        }
    }

    /// <summary>
    /// Static and kinematic bodies count as still, whatever velocity a kinematic one has.
    /// </summary>
    private static Vector3 Speed(PhysicsBody body) => body.IsDynamic ? body.VelocityBeforeStep : Vector3.Zero;
}
