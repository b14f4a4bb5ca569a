using Velmora.Server;
using Velmora.Server.Operator;
using Velmora.Server.Settings;

// `payouts` is the operator's list of withdrawals to pay (list, pay, cancel); anything else runs the service.
if (args.Length > 0 && args[0] == "payouts")
    return PayoutsCommand.Run(args[1..], Console.Out, Console.Error);
// `notice` shows or sets the server notice and the current version a running service sends.
if (args.Length > 0 && args[0] == "notice")
    return NoticeCommand.Run(args[1..], Console.Out, Console.Error);
// `console-password NAME` makes the setting that lets an operator into the console.
if (args.Length > 0 && args[0] == "console-password")
    return Velmora.Server.OperatorConsole.OperatorPasswords.Run(args[1..], Console.In, Console.Out, Console.Error, !Console.IsInputRedirected);

// Defaults live in ServiceOptions; appsettings.json, VELMORA__… variables and the command line override them.
// (No appsettings.json ships here: it would land in the desktop's output folder beside the desktop's own.)
var builder = WebApplication.CreateBuilder(args);
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
var options = builder.Configuration.GetSection(ServiceOptions.Section).Get<ServiceOptions>() ?? new ServiceOptions();
var app = VelmoraService.Build(builder, options);
await app.RunAsync();
return 0;
