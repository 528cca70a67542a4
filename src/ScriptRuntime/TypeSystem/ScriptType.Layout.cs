using System.Runtime.CompilerServices;
using System.Reflection.Metadata.Ecma335;
using System.Reflection;
using System.Reflection.Metadata;
using ScriptRuntime.Execution;
using ScriptRuntime.Interop;

namespace ScriptRuntime.TypeSystem;

// Field layout, methods and statics of a script type.
public sealed partial class ScriptType
{
    private ScriptField[] _instanceFields = Array.Empty<ScriptField>();
    private ScriptField[] _ownFields = Array.Empty<ScriptField>();
    private ScriptField[] _staticFields = Array.Empty<ScriptField>();
    private int[] _valueFieldIndices = Array.Empty<int>();
    private RtType[] _valueFieldTypes = Array.Empty<RtType>();
    /// <summary>Every instance field is a number, whose slot never holds a reference (see
    /// Translator.IsNumber): copies of values move the number halves only.</summary>
    private bool _numberFieldsOnly;
    private ScriptMethod[] _methods = Array.Empty<ScriptMethod>();
    private readonly Dictionary<MethodDefinitionHandle, ScriptMethod> _methodsByHandle = new();
    private readonly Dictionary<FieldDefinitionHandle, ScriptField> _fieldsByHandle = new();
    private Slot[] _statics = Array.Empty<Slot>();
    /// <summary>Set (under the lock) while the statics get their default values: the instance
    /// layout is complete, and the building thread may use it.</summary>
    private bool _layoutBuilding;

    /// <summary>Instance fields, inherited ones first; a field's index is its position.</summary>
    internal ScriptField[] InstanceFields { get { EnsureLayout(); return _instanceFields; } }

    /// <summary>Fields declared by this type (instance and static), in metadata order.</summary>
    internal ScriptField[] OwnFields { get { EnsureLayout(); return _ownFields; } }

    internal ScriptField[] StaticFields { get { EnsureLayout(); return _staticFields; } }

    /// <summary>Static field storage of this type (instance).</summary>
    internal Slot[] Statics { get { EnsureLayout(); return _statics; } }

    /// <summary>Methods declared by this type.</summary>
    internal ScriptMethod[] Methods { get { EnsureLayout(); return _methods; } }

    internal IEnumerable<ScriptMethod> FindMethods(string name) => Methods.Where(m => m.Name == name);

    internal ScriptMethod GetMethod(MethodDefinitionHandle handle)
    {
        EnsureLayout();
        return _methodsByHandle.TryGetValue(handle, out var m) ? m
            : throw new BadImageFormatException($"method token 0x{MetadataTokens.GetToken(handle):X8} does not belong to {FullName}");
    }

    internal ScriptField GetField(FieldDefinitionHandle handle)
    {
        EnsureLayout();
        return _fieldsByHandle.TryGetValue(handle, out var f) ? f
            : throw new BadImageFormatException($"field token 0x{MetadataTokens.GetToken(handle):X8} does not belong to {FullName}");
    }

    internal ScriptField? FindField(string name) =>
        InstanceFields.Concat(StaticFields).LastOrDefault(f => f.Name == name);

    private void EnsureLayout()
    {
        if (!_layoutBuilt)
            Module.Guard(EnsureLayoutCore);
    }

    private void EnsureLayoutCore()
    {
        if (_layoutBuilt)
            return;
        EnsureHierarchy();
        lock (_gate)
        {
            if (_layoutBuilt || _layoutBuilding)
                return;
            var reader = Module.Reader;
            var def = reader.GetTypeDefinition(Handle);
            var instance = new List<ScriptField>();
            if (BaseType is ScriptType sb)
                instance.AddRange(sb.InstanceFields);
            var statics = new List<ScriptField>();
            var own = new List<ScriptField>();
            foreach (var fh in def.GetFields())
            {
                var fd = reader.GetFieldDefinition(fh);
                bool isStatic = (fd.Attributes & FieldAttributes.Static) != 0;
                var type = fd.DecodeSignature(Module.Signatures, Context);
                // A typed reference lives on the evaluation stack and in locals only (its slot
                // form points into a frame), never in a field.
                if (type is HostType { Type: var host } && host == typeof(TypedReference))
                    throw new NotSupportedException($"the field {reader.GetString(fd.Name)} of type TypedReference (a typed reference cannot be held in a field)");
                var list = isStatic ? statics : instance;
                var field = new ScriptField(this, fh, reader.GetString(fd.Name), type, isStatic, list.Count) { Attributes = fd.Attributes };
                list.Add(field);
                own.Add(field);
                _fieldsByHandle[fh] = field;
            }
            if (InlineArrayLength() is int repeat && instance.Count == 1 && repeat > 1)
            {
                // [InlineArray(n)]: the single field stands for n elements, one slot each.
                var element = instance[0];
                for (int i = 1; i < repeat; i++)
                    instance.Add(new ScriptField(this, element.Handle, element.Name, element.Type, false, i) { Attributes = element.Attributes });
            }
            else if (Kind == SlotKind.ScriptStruct && BaseType is not ScriptType && FixedBufferLength(def, instance) is int count)
            {
                // A fixed-size buffer (fixed int Items[4]): the compiler's struct declares the
                // first element and the whole size; every other element gets a slot of its own,
                // which pointer arithmetic over the buffer reaches by element (see Op.AddPtr).
                var element = instance[0];
                for (int i = 1; i < count; i++)
                    instance.Add(new ScriptField(this, element.Handle, element.Name, element.Type, false, i) { Attributes = element.Attributes });
            }
            ExplicitSize = Kind == SlotKind.ScriptStruct ? def.GetLayout().Size : 0;
            _instanceFields = instance.ToArray();
            _staticFields = statics.ToArray();
            _ownFields = own.ToArray();
            _valueFieldIndices = instance.Where(f => f.Type.Kind is SlotKind.ScriptStruct or SlotKind.HostStruct).Select(f => f.Index).ToArray();
            _valueFieldTypes = _valueFieldIndices.Select(i => instance[i].Type).ToArray();
            _numberFieldsOnly = instance.All(f => Execution.Translator.IsNumber(f.Type));
            var methods = new List<ScriptMethod>();
            // Open definitions keep their methods too (with placeholders in their signatures):
            // they are never run, but member references are matched against them.
            foreach (var mh in def.GetMethods())
            {
                var m = new ScriptMethod(this, mh, Array.Empty<RtType>(), null);
                methods.Add(m);
                _methodsByHandle[mh] = m;
            }
            _methods = methods.ToArray();
            PrepareInitializer(methods);
            // The default values of the statics may need this type's instance layout on this
            // thread (a static field of its own struct type); other threads wait on the lock
            // until the whole layout, statics included, is built.
            _layoutBuilding = true;
            try
            {
                _statics = new Slot[statics.Count];
                foreach (var f in statics)
                    Values.InitDefault(f.Type, ref _statics[f.Index]);
            }
            finally
            {
                _layoutBuilding = false;
            }
            _layoutBuilt = true;
        }
    }

    /// <summary>Finds the type initializer: without one the type counts as initialized; with one
    /// and precise timing (not beforefieldinit), calls of its static methods and constructors
    /// run it first.</summary>
    private void PrepareInitializer(List<ScriptMethod> methods)
    {
        _cctor = methods.FirstOrDefault(m => m.Name == ".cctor" && m.IsStatic);
        if (_cctor is null)
        {
            _initState = InitState.Done;
            InitDone = true;
        }
        else if (!IsBeforeFieldInit)
        {
            foreach (var m in methods)
            {
                if (m.IsStatic || m.Name == ".ctor")
                    m.NeedsClassInit = true;
            }
        }
    }

    /// <summary>The length of an [InlineArray(n)] struct, or null.</summary>
    /// <summary>The size a struct declares for itself ([StructLayout(Size = n)], fixed-size
    /// buffers); 0 when it declares none.</summary>
    internal int ExplicitSize { get; private set; }

    /// <summary>The element count of a struct that declares a single number field and a size of
    /// several such elements (the shape of a fixed-size buffer); null for every other struct.</summary>
    private static int? FixedBufferLength(System.Reflection.Metadata.TypeDefinition def, List<ScriptField> instance)
    {
        int size = def.GetLayout().Size;
        if (instance.Count != 1 || size <= 0 || instance[0].Type.Prim == Prim.None || instance[0].Type.Kind is not (SlotKind.I4 or SlotKind.I8 or SlotKind.R8))
            return null;
        int element = Execution.Layout.SizeOf(instance[0].Type);
        return element > 0 && size % element == 0 && size / element > 1 ? size / element : null;
    }

    private int? InlineArrayLength()
    {
        if (Kind != SlotKind.ScriptStruct)
            return null;
        var reader = Module.Reader;
        foreach (var h in reader.GetTypeDefinition(Handle).GetCustomAttributes())
        {
            var ca = reader.GetCustomAttribute(h);
            if (ca.Constructor.Kind != HandleKind.MemberReference)
                continue;
            var parent = reader.GetMemberReference((MemberReferenceHandle)ca.Constructor).Parent;
            if (Module.NameOfTypeToken(parent) != ("System.Runtime.CompilerServices", "InlineArrayAttribute"))
                continue;
            var blob = reader.GetBlobReader(ca.Value);
            if (blob.Length >= 6 && blob.ReadUInt16() == 1)
                return blob.ReadInt32();
        }
        return null;
    }

    /// <summary>Fresh instance field slots with default values (struct fields get new boxes,
    /// owned by their field slots).</summary>
    internal Slot[] NewFields()
    {
        var fields = new Slot[InstanceFields.Length];
        for (int i = 0; i < _valueFieldIndices.Length; i++)
            ValueSlots.Default(_valueFieldTypes[i], fields, _valueFieldIndices[i]);
        return fields;
    }

    /// <summary>A copy of a struct's fields with nested structs copied too.</summary>
    internal Slot[] CopyFields(Slot[] fields)
    {
        var copy = (Slot[])fields.Clone();
        foreach (int i in _valueFieldIndices)
            copy[i].R = ValueSlots.OwnedCopy(copy[i].R, copy, i);
        return copy;
    }

    /// <summary>Copies the fields of one value of this struct into those of another (nested
    /// structs into the boxes the target's fields own).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CopyFieldsInto(Slot[] from, Slot[] to)
    {
        if (_valueFieldIndices.Length != 0)
        {
            CopyFieldsWithValues(from, to);
            return;
        }
        if (_numberFieldsOnly)
        {
            for (int i = 0; i < from.Length && i < to.Length; i++)
                to[i].I = from[i].I;
        }
        else if (from.Length <= 4)
        {
            for (int i = 0; i < from.Length && i < to.Length; i++)
                to[i] = from[i];
        }
        else
        {
            from.AsSpan().CopyTo(to);
        }
    }

    private void CopyFieldsWithValues(Slot[] from, Slot[] to)
    {
        int next = 0;
        foreach (int v in _valueFieldIndices)
        {
            for (; next < v; next++)
                to[next] = from[next];
            ValueSlots.Copy(to, v, from[v].R);
            next = v + 1;
        }
        for (; next < from.Length; next++)
            to[next] = from[next];
    }

    /// <summary>Resets a value's fields to their defaults in place (nested structs in their own boxes).</summary>
    internal void ResetFields(Slot[] fields)
    {
        if (_valueFieldIndices.Length == 0)
        {
            Array.Clear(fields);
            return;
        }
        int next = 0;
        for (int k = 0; k < _valueFieldIndices.Length; k++)
        {
            int v = _valueFieldIndices[k];
            for (; next < v; next++)
                fields[next] = default;
            ValueSlots.Default(_valueFieldTypes[k], fields, v);
            next = v + 1;
        }
        for (; next < fields.Length; next++)
            fields[next] = default;
    }

    /// <summary>A new default value of a script struct.</summary>
    internal IScriptObject NewValue() => NeedsProxy ? ProxyBuilder.Create(this, NewFields()) : new ScriptObject(this, NewFields());
}

// Instance creation.
public sealed partial class ScriptType
{
    /// <summary>A new instance with default fields: a <see cref="ScriptObject"/>, or an instance of
    /// the generated host class when the type needs one. Constructors are not run.</summary>
    internal object Allocate()
    {
        if ((IsAbstract || IsInterface) && !IsValueType)
            throw ScriptErrors.Invalid(Module.Name, $"cannot create an instance of the abstract type {FullName}");
        return NeedsProxy ? ProxyBuilder.Create(this, NewFields()) : new ScriptObject(this, NewFields());
    }
}
