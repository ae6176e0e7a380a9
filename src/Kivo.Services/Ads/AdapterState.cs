/*
 * Tells in an AdapterStatus whether a mediation adapter came up at the start.
 */
namespace Kivo.Services.Ads;

public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}
