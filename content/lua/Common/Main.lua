-- Entry point of the demo game: the host runs this module, then calls Main().
local Panel = require("Common/UI/Panel")
local Lifecycle = require("GameMain/App/Lifecycle")
local Login = require("GameMain/App/Login")
local DeepLink = require("GameMain/App/DeepLink")
local Reminders = require("GameMain/App/Reminders")

function Main()
    require("GameMain/Update/HotUpdate").Run(function()
        print("Main: demo game started")
        local uid = Login.LocalStandIn()
        require("GameMain/Net/GameClient").Start(uid)
        require("GameMain/Platform/PlatformDemo").Start(uid)
        require("GameMain/Net/ChatDemo").Start(uid)
        Lifecycle.Listen()
        DeepLink.LogDevice()
        DeepLink.Check()
        Reminders.Plan()
        Panel.Show("board")
    end)
end

function DestroyGame()
    print("DestroyGame")
end
