/*
 * Repeats the inherited store cases with StreamSaveFiles supplied by the override.
 */
using Hobnail.Engine;

namespace Hobnail.Tests.Core;

public sealed class SaveStoreOnStreamsTests : SaveStoreTests
{
    internal override ISaveFiles? Files() => new StreamSaveFiles();
}
