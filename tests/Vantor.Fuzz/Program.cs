using Vantor.Fuzz;

// dotnet run --project tests/Vantor.Fuzz -- [--cases N | --long] [--seed S] [--case I] [--root DIR] [--keep DIR]
return Harness.Run(args, Console.Out);
