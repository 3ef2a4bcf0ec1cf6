namespace KV;

/// <summary>Handles one client command: the record's "data" text (may be none) and the transaction whose reply carried it (none over the socket).</summary>
public delegate void ResponseHandlerFunc(string? json, TransactionLogic? logic);
