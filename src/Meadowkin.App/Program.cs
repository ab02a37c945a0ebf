using Meadowkin.Engine;

using var engine = new Engine(new HeadlessBackend());
engine.Run(1);
return 0;
