// One collection for the whole assembly: its tests run one at a time, since window tests share the process's
// one window and the virtual display. Classes of headless launches name a collection of their own and run
// beside them.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
