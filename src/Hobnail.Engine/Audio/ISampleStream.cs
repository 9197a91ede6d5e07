using System.Diagnostics.CodeAnalysis;

namespace Hobnail.Engine;

/// <summary>
/// Samples made as they are played (mono, -1..1). A stream that loops never ends; one that ends
/// returns fewer samples than asked, then 0.
/// </summary>
[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "An audio stream, samples made as they play; no System.IO.Stream.")]
public interface ISampleStream
{
    /// <summary>Fills as much of <paramref name="buffer"/> as it can; returns the samples written.</summary>
    int Read(Span<float> buffer);
}
