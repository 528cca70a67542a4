namespace ScriptRuntime.Execution;

/// <summary>The translator found itself in a state that valid or invalid IL alone cannot
/// produce (its own bookkeeping disagrees with the opcode table): a fault of the translator.</summary>
internal sealed class TranslatorFaultException(string message) : Exception(message);
