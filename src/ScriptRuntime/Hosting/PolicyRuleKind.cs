namespace ScriptRuntime.Hosting;

/// <summary>What a policy rule names; "type:Ns.*" is <see cref="NamespaceTypes"/>.</summary>
internal enum PolicyRuleKind { Assembly, Namespace, NamespaceTypes, Type, Member }
