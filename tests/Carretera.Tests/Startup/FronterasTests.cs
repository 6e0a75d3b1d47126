/*
 * Reads a built assembly's metadata and IL, without running it, and turns references between game
 * types into edges between folders, a folder being worked out from the namespace. Aristas walks
 * the types, Referencias asks a Recolector for the names each member mentions, and Tokens finds
 * the metadata tokens in method bodies. Faltas keeps the edges that permitidas forbids; Usadas
 * lists those in use. The tests check the game assembly for forbidden edges, unused rules and
 * namespaces without a rule, then run the same reader on small fixture types in the test assembly
 * to prove that it sees each kind of reference.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Carretera.Tests.Startup;

/// <summary>Which game folder may use which, read from the built assembly: fields, signatures, bases, locals and IL.</summary>
public class FronterasTests
{
    // Folder → the folders it may use besides itself, core and the engine.
    static readonly Dictionary<string, string[]> permitidas = new()
    {
        ["core"] = [],
        ["model"] = [],
        ["track"] = ["model"],
        ["persistence"] = ["model"],
        ["online"] = ["model", "persistence"],
        ["content"] = ["model"],
        ["audio"] = ["persistence", "content"],
        ["vehicle"] = ["model", "content", "audio"],
        ["ai"] = ["vehicle", "model"],
        ["race"] = ["vehicle", "ai", "track", "model", "persistence"],
        ["multiplayer"] = ["vehicle", "ai", "track", "model", "online", "race", "audio"],
        ["menu"] = ["model", "persistence", "online", "content", "audio", "track", "race", "multiplayer"],
        ["garage"] = ["model", "persistence", "online", "content", "audio", "vehicle", "race", "menu"],
        ["scenes"] = ["model", "persistence", "online", "content", "audio", "vehicle", "track", "ai", "race", "multiplayer", "menu", "garage"],
        // GameApp and the launch options start the whole game.
        ["root"] = ["persistence", "online", "menu", "scenes"],
    };

    /// <summary>The folder a namespace belongs to, or null for a namespace outside the game.</summary>
    internal static string Carpeta(string ns)
    {
        // The bare root namespace has no trailing dot, so it must be matched before the prefix
        // test below.
        if (ns == "Carretera") return "root";
        if (!ns.StartsWith("Carretera.", StringComparison.Ordinal)) return null;
        // Only the first part after the prefix decides: "Carretera.Engine.Render" gives "Engine",
        // which has no folder, so references to the engine drop out in Aristas.
        string primera = ns["Carretera.".Length..].Split('.')[0];
        return primera switch
        {
            "Core" => "core", "Model" => "model", "Persistence" => "persistence", "Online" => "online",
            "Content" => "content", "Audio" => "audio", "Vehicle" => "vehicle", "Track" => "track", "Ai" => "ai",
            "Race" => "race", "Multiplayer" => "multiplayer", "Menu" => "menu", "Garage" => "garage", "Scenes" => "scenes",
            _ => null,
        };
    }

    /// <summary>
    /// The rule is not transitive: ai may use vehicle and vehicle may use audio, yet ai may not use
    /// audio. A folder that Carpeta can return needs its own row in permitidas, or the lookup
    /// throws.
    /// </summary>
    static bool Permitida(string desde, string hacia) =>
        desde == hacia || hacia == "core" || permitidas[desde].Contains(hacia);

    [Fact]
    public void El_juego_respeta_las_fronteras_entre_carpetas()
    {
        var faltas = Faltas(typeof(GameApp).Assembly.Location).ToList();
        Assert.True(faltas.Count == 0, "forbidden references:\n" + string.Join("\n", faltas));
    }

    /// <summary>
    /// Aristas silently skips types whose namespace has no folder, so a new namespace would escape
    /// the rule; this test makes it fail instead.
    /// </summary>
    [Fact]
    public void Cada_carpeta_del_juego_tiene_regla()
    {
        var sinRegla = typeof(GameApp).Assembly.GetTypes()
            .Where(t => t.Namespace != null && t.Namespace.StartsWith("Carretera", StringComparison.Ordinal))
            .Select(t => t.Namespace).Distinct()
            .Where(ns => Carpeta(ns) == null).ToList();
        Assert.True(sinRegla.Count == 0, "namespaces without a folder rule: " + string.Join(", ", sinRegla));
    }

    [Fact]
    public void Cada_arista_permitida_se_usa()
    {
        var usadas = Usadas(typeof(GameApp).Assembly.Location);
        // The text of an edge must be built exactly as in Usadas, arrow and spaces included,
        // because the two are compared as strings.
        var sobran = permitidas.SelectMany(p => p.Value.Select(h => p.Key + " → " + h)).Where(a => !usadas.Contains(a)).ToList();
        Assert.True(sobran.Count == 0, "allowed but unused (drop them from the rule):\n" + string.Join("\n", sobran));
    }

    // Each fixture below reaches a screen type from the model in one way only; the check must see every way.
    [Theory]
    [InlineData(nameof(Carretera.Model.FronteraCampo))]
    [InlineData(nameof(Carretera.Model.FronteraBaseGenerica))]
    [InlineData(nameof(Carretera.Model.FronteraInterfaz))]
    [InlineData(nameof(Carretera.Model.FronteraParametro))]
    [InlineData(nameof(Carretera.Model.FronteraRetorno))]
    [InlineData(nameof(Carretera.Model.FronteraLocal))]
    [InlineData(nameof(Carretera.Model.FronteraLlamadaHeredada))]
    [InlineData(nameof(Carretera.Model.FronteraTypeof))]
    [InlineData(nameof(Carretera.Model.FronteraIsinst))]
    [InlineData(nameof(Carretera.Model.FronteraMetodoGenerico))]
    [InlineData(nameof(Carretera.Model.FronteraLambda))]
    public void Una_referencia_prohibida_se_ve_y_se_nombra(string fixture)
    {
        // Matching by prefix also catches nested types. C# puts the body of a lambda in one, so
        // the fault of FronteraLambda is reported under a name that goes on with "+".
        var faltas = Faltas(typeof(FronterasTests).Assembly.Location)
            .Where(f => f.StartsWith("Carretera.Model." + fixture, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(faltas);
        Assert.All(faltas, f => Assert.Contains("model may not use menu", f));
        Assert.Contains(faltas, f => f.Contains("Carretera.Menu.ManagerEscenas") || f.Contains("Carretera.Menu.PanelMensajes"));
    }

    [Fact]
    public void Una_referencia_permitida_no_es_falta()
    {
        // The counterpart of the fixtures above: it shows that the reader does not report just
        // anything that a model type touches.
        var faltas = Faltas(typeof(FronterasTests).Assembly.Location)
            .Where(f => f.StartsWith("Carretera.Model.FronteraPermitida", StringComparison.Ordinal)).ToList();
        Assert.Empty(faltas);
    }

    /// <summary>Every "folder → folder" edge the built code uses, core and the folder itself left out.</summary>
    internal static HashSet<string> Usadas(string ruta) =>
        Aristas(ruta).Where(a => a.hacia != a.desde && a.hacia != "core").Select(a => a.desde + " → " + a.hacia).ToHashSet();

    /// <summary>One line per forbidden reference: "from-type (member) → target-type: folder may not use folder".</summary>
    internal static IEnumerable<string> Faltas(string ruta) =>
        Aristas(ruta).Where(a => !Permitida(a.desde, a.hacia))
            .Select(a => $"{a.tipo} ({a.miembro}) → {a.destino}: {a.desde} may not use {a.hacia}").Distinct();

    /// <summary>Every reference from a game type to a game type, with the folders of both.</summary>
    static IEnumerable<(string tipo, string miembro, string destino, string desde, string hacia)> Aristas(string ruta)
    {
        // This is an iterator, so file and reader stay open while the caller enumerates. The
        // metadata reader looks into the memory of pe, so names are turned into strings before
        // they are yielded.
        using var fs = File.OpenRead(ruta);
        using var pe = new PEReader(fs);
        var md = pe.GetMetadataReader();
        foreach (var th in md.TypeDefinitions)
        {
            string desde = Carpeta(NamespaceDef(md, th));
            if (desde == null) continue;
            string tipo = NombreDef(md, th);
            foreach (var (miembro, destino) in Referencias(md, pe, th))
            {
                // Targets outside the game, such as .NET types, have no folder and make no edge.
                string hacia = Carpeta(NamespaceDe(destino));
                if (hacia != null) yield return (tipo, miembro, destino, desde, hacia);
            }
        }
    }

    static string NamespaceDe(string nombreCompleto)
    {
        // The nested part goes first, then the type name: "Carretera.Menu.A+B" becomes
        // "Carretera.Menu.A" and then "Carretera.Menu". A name without a dot gives an empty
        // namespace, which has no folder.
        string sinAnidado = nombreCompleto.Split('+')[0];
        int punto = sinAnidado.LastIndexOf('.');
        return punto < 0 ? "" : sinAnidado[..punto];
    }

    static string NamespaceDef(MetadataReader md, TypeDefinitionHandle h)
    {
        // Metadata leaves the namespace of a nested type empty; only the outermost type carries
        // it.
        var t = md.GetTypeDefinition(h);
        while (t.IsNested) t = md.GetTypeDefinition(t.GetDeclaringType());
        return md.GetString(t.Namespace);
    }

    static string NombreDef(MetadataReader md, TypeDefinitionHandle h)
    {
        var t = md.GetTypeDefinition(h);
        // The outer name comes first, joined by "+", which is the mark NamespaceDe cuts at.
        // NombreRef must keep the same form.
        if (t.IsNested) return NombreDef(md, t.GetDeclaringType()) + "+" + md.GetString(t.Name);
        string ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? md.GetString(t.Name) : ns + "." + md.GetString(t.Name);
    }

    static string NombreRef(MetadataReader md, TypeReferenceHandle h)
    {
        var t = md.GetTypeReference(h);
        // A reference has no declaring type to ask for: a nested one is known by its resolution
        // scope being another type reference.
        if (t.ResolutionScope.Kind == HandleKind.TypeReference)
            return NombreRef(md, (TypeReferenceHandle)t.ResolutionScope) + "+" + md.GetString(t.Name);
        string ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? md.GetString(t.Name) : ns + "." + md.GetString(t.Name);
    }

    static IEnumerable<(string miembro, string destino)> Referencias(MetadataReader md, PEReader pe, TypeDefinitionHandle th)
    {
        var t = md.GetTypeDefinition(th);
        var r = new Recolector(md);
        // Interfaces and the module's own pseudo-type have no base.
        if (!t.BaseType.IsNil) r.Entidad(t.BaseType);
        foreach (var ih in t.GetInterfaceImplementations()) r.Entidad(md.GetInterfaceImplementation(ih).Interface);
        // The collector is shared by the whole type, so it is emptied after each member; otherwise
        // names would be reported under the next one.
        foreach (var d in r.Sacar()) yield return ("base", d);

        foreach (var fh in t.GetFields())
        {
            var f = md.GetFieldDefinition(fh);
            // The decoded value is of no use here: decoding calls back into the collector, which
            // notes the names.
            f.DecodeSignature(r, null);
            foreach (var d in r.Sacar()) yield return (md.GetString(f.Name), d);
        }

        foreach (var mh in t.GetMethods())
        {
            var m = md.GetMethodDefinition(mh);
            string nombre = md.GetString(m.Name);
            // Covers the return type and the parameters, which even a method without a body has.
            m.DecodeSignature(r, null);
            foreach (var d in r.Sacar()) yield return (nombre, d);
            // An address of 0 means there is no IL to read, as in abstract methods.
            if (m.RelativeVirtualAddress == 0) continue;
            var cuerpo = pe.GetMethodBody(m.RelativeVirtualAddress);
            // The type of a local may be named nowhere in the IL, as when it is only set to null,
            // so the signature of the locals is decoded too.
            if (!cuerpo.LocalSignature.IsNil)
                md.GetStandaloneSignature(cuerpo.LocalSignature).DecodeLocalSignature(r, null);
            foreach (var token in Tokens(cuerpo.GetILBytes())) r.Entidad(MetadataTokens.EntityHandle(token));
            foreach (var d in r.Sacar()) yield return (nombre, d);
        }
    }

    /// <summary>
    /// Opcode value to operand kind, taken by reflection from the public fields of OpCodes; Tokens
    /// needs it to know how far to step.
    /// </summary>
    static readonly Dictionary<short, OperandType> operandos = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)).ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>The metadata tokens the IL names (members, types, fields, signatures).</summary>
    static IEnumerable<int> Tokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            // Two-byte opcodes start with 0xFE, and their key is a negative short: bytes FE 01
            // (ceq) give 0xFE01, which is −511, the same as OpCode.Value.
            short codigo = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var tipo = operandos[codigo];
            // Each case must skip the exact length of its operand. One byte too many or too few
            // and the rest of the method would be read as wrong opcodes.
            switch (tipo)
            {
                case OperandType.InlineField: case OperandType.InlineMethod: case OperandType.InlineTok:
                case OperandType.InlineType: case OperandType.InlineSig:
                    yield return BitConverter.ToInt32(il, i); i += 4; break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget: case OperandType.ShortInlineI: case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8: case OperandType.InlineR: i += 8; break;
                // A switch holds a count and then that many 4-byte targets: three targets take 4 +
                // 4 × 3 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                // The remaining kinds take 4 bytes: long branches, ints, floats and string tokens.
                // Strings are not yielded because they name no type or member.
                default: i += 4; break;
            }
        }
    }

    /// <summary>Collects the type names met while decoding signatures and resolving tokens.</summary>
    sealed class Recolector(MetadataReader md) : ISignatureTypeProvider<object, object>
    {
        readonly List<string> encontrados = new();

        /// <summary>
        /// Hands over a copy before clearing, so the caller can go on enumerating it while the
        /// collector fills again.
        /// </summary>
        public List<string> Sacar() { var l = encontrados.ToList(); encontrados.Clear(); return l; }

        public void Entidad(EntityHandle h)
        {
            // Kinds without a case, such as a module reference as the parent of a member, add
            // nothing.
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition: encontrados.Add(NombreDef(md, (TypeDefinitionHandle)h)); break;
                case HandleKind.TypeReference: encontrados.Add(NombreRef(md, (TypeReferenceHandle)h)); break;
                // Constructed types have no name of their own. Decoding List<X> calls back once
                // for List and once for X, which is how a type argument in a base class is found.
                case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, null); break;
                case HandleKind.FieldDefinition:
                    var f = md.GetFieldDefinition((FieldDefinitionHandle)h);
                    // Using a field counts as using both the type that declares it and the type it
                    // holds.
                    Entidad(f.GetDeclaringType()); f.DecodeSignature(this, null); break;
                case HandleKind.MethodDefinition:
                    var m = md.GetMethodDefinition((MethodDefinitionHandle)h);
                    Entidad(m.GetDeclaringType()); m.DecodeSignature(this, null); break;
                case HandleKind.MemberReference:
                    var mr = md.GetMemberReference((MemberReferenceHandle)h);
                    // The parent may be a constructed generic type, so a member inherited from a
                    // generic base also brings in the type arguments of that base.
                    Entidad(mr.Parent);
                    if (mr.GetKind() == MemberReferenceKind.Method) mr.DecodeMethodSignature(this, null);
                    else mr.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var ms = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    // The type argument of a call such as GetComponent<X>() appears only in this
                    // signature, not in that of the generic method.
                    Entidad(ms.Method); ms.DecodeSignature(this, null); break;
                case HandleKind.StandaloneSignature:
                    var ss = md.GetStandaloneSignature((StandaloneSignatureHandle)h);
                    if (ss.GetKind() == StandaloneSignatureKind.Method) ss.DecodeMethodSignature(this, null);
                    else ss.DecodeLocalSignature(this, null);
                    break;
            }
        }

        public object GetTypeFromDefinition(MetadataReader r, TypeDefinitionHandle h, byte k) { encontrados.Add(NombreDef(md, h)); return null; }
        public object GetTypeFromReference(MetadataReader r, TypeReferenceHandle h, byte k) { encontrados.Add(NombreRef(md, h)); return null; }
        public object GetTypeFromSpecification(MetadataReader r, object c, TypeSpecificationHandle h, byte k) { Entidad(h); return null; }
        /// <summary>
        /// From here on nothing is noted: the decoder has already visited element types and type
        /// arguments through the callbacks above before it calls these. Null is enough as a result,
        /// since no caller reads it.
        /// </summary>
        public object GetPrimitiveType(PrimitiveTypeCode c) => null;
        public object GetSZArrayType(object e) => null;
        public object GetArrayType(object e, ArrayShape s) => null;
        public object GetByReferenceType(object e) => null;
        public object GetPointerType(object e) => null;
        public object GetPinnedType(object e) => null;
        public object GetGenericInstantiation(object g, ImmutableArray<object> a) => null;
        public object GetGenericMethodParameter(object c, int i) => null;
        public object GetGenericTypeParameter(object c, int i) => null;
        public object GetFunctionPointerType(MethodSignature<object> s) => null;
        public object GetModifiedType(object m, object u, bool r) => null;
    }
}
