local Panel = {}

function Panel.Show(name)
    print("Panel.Show " .. tostring(name))
end

return Panel
