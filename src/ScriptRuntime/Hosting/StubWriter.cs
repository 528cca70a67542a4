using System.Reflection;
using System.Text;
using ScriptRuntime.Interop;

namespace ScriptRuntime.Hosting;

/// <summary>
/// Writes the body of a direct stub in C#, step for step what the runtime's generated stub does
/// (Interop/HostStubs.cs): the receiver, then each argument read from its slot in order, the
/// call, copies of by-ref primitives written back, then the result into s[b]. Structs held in
/// value boxes and references passed by reference get a real reference into the script's
/// storage (<c>Pointers.Ref</c>), so the host mutates them in place; primitives and enums go
/// through a local copy. Both stubs take that rule from <see cref="SlotForms.PassedByDirectReference"/>.
/// </summary>
internal static class StubWriter
{
    /// <summary>The statements of the stub of a method, or of a constructor called by newobj.</summary>
    public static string Method(MethodBase m)
    {
        var body = new StringBuilder();
        var writeBacks = new List<string>();
        string? receiver = null;
        int slot = 0;
        if (!m.IsStatic && m is not ConstructorInfo)
        {
            receiver = "self";
            body.AppendLine(Receiver(m.DeclaringType!, writeBacks));
            slot = 1;
        }
        var args = new List<string>();
        foreach (var p in m.GetParameters())
        {
            string name = "a" + slot;
            body.AppendLine(Argument(p, name, slot, writeBacks, out string passed));
            args.Add(passed);
            slot++;
        }
        string call = CallSyntax.Expression(m, receiver, args);
        var returnType = m is MethodInfo mi ? mi.ReturnType : m.DeclaringType!;
        bool hasResult = returnType != typeof(void) && !CallSyntax.IsStatement(m);
        body.AppendLine(hasResult ? $"var r = {call};" : $"{call};");
        foreach (var line in writeBacks)
            body.AppendLine(line);
        if (hasResult)
            body.AppendLine($"SlotAccess<{CSharpNames.Type(returnType)}>.Write(ref s[b], r);");
        return body.ToString();
    }

    /// <summary>The statements that read a host field of the object (or struct) in s[b] into s[b].</summary>
    public static string FieldGet(FieldInfo f)
    {
        string decl = CSharpNames.Type(f.DeclaringType!);
        string source = f.IsStatic ? decl
            : f.DeclaringType!.IsValueType ? $"Pointers.Load<{decl}>(ref s[b])"
            : $"(({decl})s[b].R)";
        return $"var v = {source}.{CSharpNames.Identifier(f.Name)};\n" +
               $"SlotAccess<{CSharpNames.Type(f.FieldType)}>.Write(ref s[b], v);\n";
    }

    /// <summary>The statements that write s[b + 1] (s[b] for a static field) into the field of the object in s[b].</summary>
    public static string FieldSet(FieldInfo f)
    {
        string decl = CSharpNames.Type(f.DeclaringType!);
        string field = CSharpNames.Identifier(f.Name);
        string read = $"SlotAccess<{CSharpNames.Type(f.FieldType)}>.Read(ref s[b{(f.IsStatic ? "" : " + 1")}])";
        if (f.IsStatic)
            return $"{decl}.{field} = {read};\n";
        if (!f.DeclaringType!.IsValueType)
            return $"(({decl})s[b].R).{field} = {read};\n";
        // A struct's field is set on a copy that is then stored back, as the runtime's path does.
        return $"var self = Pointers.Load<{decl}>(ref s[b]);\n" +
               $"self.{field} = {read};\n" +
               $"Pointers.Store<{decl}>(ref s[b], self);\n";
    }

    private static string Receiver(Type decl, List<string> writeBacks)
    {
        string name = CSharpNames.Type(decl);
        if (decl.IsValueType && SlotForms.PassedByDirectReference(decl))
            return $"ref {name} self = ref Pointers.Ref<{name}>(ref s[b]);";
        if (decl.IsValueType)
        {
            writeBacks.Add($"Pointers.Store<{name}>(ref s[b], self);");
            return $"var self = Pointers.Load<{name}>(ref s[b]);";
        }
        // System.Object takes the slot's reference as it is; other types go through SlotAccess,
        // which casts and gives a script object's host companion where it has one.
        return decl == typeof(object) ? "var self = s[b].R;" : $"var self = SlotAccess<{name}>.Read(ref s[b]);";
    }

    private static string Argument(ParameterInfo p, string name, int slot, List<string> writeBacks, out string passed)
    {
        string at = slot == 0 ? "s[b]" : $"s[b + {slot}]";
        var pt = p.ParameterType;
        if (!pt.IsByRef)
        {
            passed = name;
            return $"var {name} = SlotAccess<{CSharpNames.Type(pt)}>.Read(ref {at});";
        }
        var element = pt.GetElementType()!;
        string type = CSharpNames.Type(element);
        passed = RefKind(p) + " " + name;
        if (SlotForms.PassedByDirectReference(element))
            return $"ref {type} {name} = ref Pointers.Ref<{type}>(ref {at});";
        if (!p.IsIn)
            writeBacks.Add($"Pointers.Store<{type}>(ref {at}, {name});");
        return !p.IsOut || p.IsIn ? $"{type} {name} = Pointers.Load<{type}>(ref {at});" : $"{type} {name};";
    }

    /// <summary>The argument modifier C# needs: out, in (for in and ref readonly parameters) or ref.</summary>
    private static string RefKind(ParameterInfo p)
    {
        if (p.GetCustomAttributesData().Any(a => a.AttributeType.FullName is "System.Runtime.CompilerServices.IsReadOnlyAttribute" or "System.Runtime.CompilerServices.RequiresLocationAttribute"))
            return "in";
        return p.IsOut && !p.IsIn ? "out" : "ref";
    }
}
