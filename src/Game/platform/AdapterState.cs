/*
 * Tells whether an adapter is ready, chosen from simulator settings when initialisation completes.
 */
namespace Game.Platform;

public enum AdapterState { NotReady, Ready }
