using System.Net;

namespace ServerLoad;

/// <summary>One purchase answer: status, refusal code (0 on success), balance after the debit (-1 when refused), latency.</summary>
internal readonly record struct Outcome(HttpStatusCode Status, int Code, long Balance, TimeSpan Elapsed);
