using Velmora.Server;
using Velmora.Server.Operator;

// `payouts` lists the pending withdrawals for the operator; anything else runs the service.
if (args.Length > 0 && args[0] == "payouts")
    return PayoutsCommand.Run(args[1..], Console.Out);

var builder = WebApplication.CreateBuilder(args);
var options = builder.Configuration.GetSection(ServiceOptions.Section).Get<ServiceOptions>() ?? new ServiceOptions();
var app = VelmoraService.Build(builder, options);
await app.RunAsync();
return 0;
