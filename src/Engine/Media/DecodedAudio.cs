/*
 * Carries one decoder's interleaved samples, channel count and frame rate to AudioClip.FromBytes.
 */
namespace Lumo.Engine.Media;

internal readonly record struct DecodedAudio(float[] Samples, int Channels, int Frequency);
