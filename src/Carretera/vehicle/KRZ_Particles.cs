using Carretera.Engine;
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
    public float slip = 0.25f;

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
            ps.transform.localPosition = new System.Numerics.Vector3(0, -(w.wheelCollider?.suspensionDistance ?? 0.2f) * 0.5f - radio * 0.3f, 0);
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
        ps.startVelocity = new System.Numerics.Vector3(0, 0.5f, 0);
        ps.startColor = new Color(0.92f, 0.92f, 0.94f, 0.42f);
        return ps;
    }

    public override void Update()
    {
        if (inputs == null) { enabled = false; return; }
        for (int i = 0; i < createdParticles.Count && i < wheels.Length; i++)
        {
            var wc = wheels[i].wheelCollider;
            bool on = wc != null && wc.GetGroundHit(out var h) && (MathF.Abs(h.sidewaysSlip) >= slip || MathF.Abs(h.forwardSlip) >= slip);
            createdParticles[i].emit = on;
        }
        foreach (var e in exhaustParticles)
        {
            e.emit = true;
            e.rateOverTime = MathX.Lerp(1f, 20f, inputs.gas);
        }
    }
}
