using Velmora.Server.Operator;

// `payouts` is the operator's list of withdrawals to pay (list, pay, cancel); `notice` shows or sets the server
// notice and the current version a running service sends; anything else runs the service.
// (No appsettings.json ships here: it would land in the desktop's output folder beside the desktop's own.)
return args switch
{
    ["payouts", .. var rest] => PayoutsCommand.Run(rest, Console.Out, Console.Error),
    ["notice", .. var rest] => NoticeCommand.Run(rest, Console.Out, Console.Error),
    // `console-password NAME` makes the setting that lets an operator into the console.
    ["console-password", .. var rest] => Velmora.Server.OperatorConsole.OperatorPasswords.Run(
        rest, Console.In, Console.Out, Console.Error, !Console.IsInputRedirected),
    _ => await ServiceCommand.RunAsync(args, Console.Out, Console.Error),
};
