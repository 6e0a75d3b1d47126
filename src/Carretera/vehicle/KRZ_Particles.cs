using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Carretera.Engine.Render;

namespace Carretera.Vehicle;

/// <summary>Tyre smoke at every wheel that slips and exhaust puffs that thicken with the throttle.</summary>
public sealed class KRZ_Particles : Component
{
    public KRZ_Inputs inputs;
    public KRZ_Wheel[] wheels = Array.Empty<KRZ_Wheel>();
    public ParticleSystem[] exhaustParticles = Array.Empty<ParticleSystem>();
    /// <summary>Makes the smoke emitter of one wheel (null: no tyre smoke).</summary>
    public Func<ParticleSystem> wheelParticle = HumoRueda;
    public readonly List<ParticleSystem> createdParticles = new();
    /// <summary>How far past the tyre's grip peak a wheel must slip before it smokes.</summary>
    public float slip = 0.25f;
    /// <summary>Sliding slower than this (m/s) over the ground raises no smoke, however large the slip reads near standstill.</summary>
    public float velocidadHumo = 1.5f;

    public override void Start()
    {
        inputs = GetComponent<KRZ_Inputs>();
        if (inputs == null) { Debug.Log("KRZ_Inputs couldn't found on this gameobject!"); enabled = false; return; }
        wheels = gameObject.GetComponentsInChildren<KRZ_Wheel>(true).ToArray();
        if (wheelParticle == null) return;
        foreach (var w in wheels)
        {
            var ps = wheelParticle();
            float radio = w.wheelCollider?.radius ?? 0.3f;
            ps.transform.SetParent(w.transform);
            ps.transform.localPosition = new Vector3(0, -(w.wheelCollider?.suspensionDistance ?? 0.2f) * 0.5f - radio * 0.3f, 0);
            // A puff leaves the tyre about as wide as the wheel and spreads to two or three of them.
            ps.startSize = radio * 1.4f; ps.endSize = radio * 4.5f;
            createdParticles.Add(ps);
        }
    }

    static ParticleSystem HumoRueda()
    {
        var go = new GameObject("Humo rueda");
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 18f; ps.lifetime = 1.1f; ps.startSize = 0.4f; ps.endSize = 1.3f; ps.spread = 0.35f;
        ps.startVelocity = new Vector3(0, 0.5f, 0);
        ps.startColor = new Color(0.92f, 0.92f, 0.94f, 0.42f);
        return ps;
    }

    // A tyre at its grip peak is working, not smoking (a hard launch runs there): smoke only once it slides well past it.
    bool Humea(WheelCollider wc, WheelHit h)
    {
        var v = wc.attachedRigidbody?.GetPointVelocity(h.point) ?? Vector3.Zero;
        float rueda = MathF.Max(MathF.Abs(Vector3.Dot(v, h.forwardDir)), 1f);
        bool patina = MathF.Abs(h.forwardSlip) >= wc.forwardFriction.extremumSlip + slip && MathF.Abs(h.forwardSlip) * rueda >= velocidadHumo;
        bool derrapa = MathF.Abs(h.sidewaysSlip) >= wc.sidewaysFriction.extremumSlip + slip && MathF.Abs(MathF.Tan(h.sidewaysSlip)) * rueda >= velocidadHumo;
        return patina || derrapa;
    }

    public override void Update()
    {
        if (inputs == null) { enabled = false; return; }
        for (int i = 0; i < createdParticles.Count && i < wheels.Length; i++)
        {
            var wc = wheels[i].wheelCollider;
            createdParticles[i].emit = wc != null && wc.GetGroundHit(out var h) && Humea(wc, h);
        }
        foreach (var e in exhaustParticles)
        {
            e.emit = true;
            e.rateOverTime = MathX.Lerp(1f, 20f, inputs.gas);
        }
    }
}
