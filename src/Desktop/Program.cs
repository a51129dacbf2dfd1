using Platform.Engine.Logging;

EngineLog.Info("[Desktop] The window host is not built yet.");
return 0;
