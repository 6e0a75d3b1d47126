/*
 * Builds one physics wheel per call at the position of a visible wheel, and returns its collider,
 * or null without a model. Each wheel object also gets the KRZ_Wheel through which the drivetrain
 * and roll bars reach the collider. Calls for the same car share one holder object.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Carretera.Engine.Render;

namespace Carretera.Vehicle;

/// <summary>Makes the physics wheel of a wheel model, sized from the model, under the car's "Wheel Colliders".</summary>
public static class KRZ_CreateWheelCollider
{
    public static WheelCollider CreateWheelCollider(GameObject car, GameObject wheelModel)
    {
        if (wheelModel == null)
        {
            Debug.Log("You haven't selected your Wheel Model. Please your Wheel Model before creating Wheel Colliders. Script needs to know their sizes and positions, aye?");
            return null;
        }
        // The car is squared to the world axes while the wheel is built, then turned back with the
        // new wheel as its child. The null return comes earlier, so it leaves the rotation
        // untouched.
        var savedRotation = car.transform.rotation;
        car.transform.rotation = Quaternion.Identity;

        var holder = car.transform.Find("Wheel Colliders");
        if (holder == null)
        {
            var h = new GameObject("Wheel Colliders");
            h.layer = car.layer;
            h.transform.SetParent(car.transform);
            holder = h.transform;
        }
        holder.localRotation = Quaternion.Identity;
        holder.localPosition = Vector3.Zero;
        holder.localScale = Vector3.One;

        var go = new GameObject(wheelModel.name) { layer = car.layer };
        go.transform.SetParent(holder);
        go.transform.position = wheelModel.transform.position;
        go.transform.rotation = car.transform.rotation;
        go.transform.localScale = Vector3.One;
        var wc = go.AddComponent<WheelCollider>();
        go.AddComponent<KRZ_Wheel>();

        // The mesh longest in Z sets the size, so smaller pieces of the wheel model do not.
        var biggest = wheelModel.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.mesh != null).OrderByDescending(r => r.mesh.boundsSize.Z).FirstOrDefault();
        float extentY = biggest != null ? biggest.mesh.boundsSize.Y * 0.5f * wheelModel.transform.localScale.Y : 0.35f;
        // Half the mesh height in the car's own scale: 0.7 tall gives 0.35, or 0.175 on a car
        // scaled by 2.
        wc.radius = extentY / car.transform.localScale.Y;
        wc.suspensionSpring = new JointSpring { spring = 35000f, damper = 1500f, targetPosition = 0.5f };
        wc.suspensionDistance = 0.2f;
        wc.forceAppPointDistance = 0.1f;
        wc.mass = 40f;
        wc.wheelDampingRate = 1f;
        // Both values are 1, so grip does not fall off once slip passes 0.3.
        var curve = new WheelFrictionCurve { extremumSlip = 0.3f, extremumValue = 1f, asymptoteSlip = 1f, asymptoteValue = 1f, stiffness = 1.5f };
        wc.forwardFriction = curve;
        wc.sidewaysFriction = curve;

        car.transform.rotation = savedRotation;
        return wc;
    }
}
